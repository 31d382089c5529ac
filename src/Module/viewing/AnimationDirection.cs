namespace ZTools;

/// <summary>Which way an exploded view travels.</summary>
public enum AnimationDirection
{
    /// <summary>Explode: progress grows.</summary>
    Forward = 0,

    /// <summary>Assemble: progress shrinks.</summary>
    Reverse = 1,
}
