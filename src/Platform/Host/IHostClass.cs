namespace Showroom.Platform.Host;

/// <summary>A class of the host program whose static methods the module may call by name.</summary>
public interface IHostClass
{
    string Name { get; }

    /// <summary>Calls a static method; throws <see cref="MissingMethodException"/> when there is none of that name.</summary>
    object? CallStatic(string method, params object?[] args);
}
