namespace Showroom.ContentBuilder.Bundles;

/// <summary>One object of a scene file being written: its placement, behaviours and children.</summary>
internal sealed class SceneNode(string name)
{
    public string Name { get; } = name;

    public string Tag { get; private set; } = "";

    public bool Active { get; private set; } = true;

    public double[]? Position { get; private set; }

    public double[]? Euler { get; private set; }

    public double[]? Scale { get; private set; }

    public List<SceneBehaviour> Behaviours { get; } = [];

    public List<SceneNode> Children { get; } = [];

    public SceneNode Tagged(string tag)
    {
        Tag = tag;
        return this;
    }

    /// <summary>Written inactive: it and everything below it stay off until something switches it on.</summary>
    public SceneNode Inactive()
    {
        Active = false;
        return this;
    }

    public SceneNode At(double x, double y, double z)
    {
        Position = [x, y, z];
        return this;
    }

    public SceneNode Turned(double x, double y, double z)
    {
        Euler = [x, y, z];
        return this;
    }

    public SceneNode Sized(double x, double y, double z)
    {
        Scale = [x, y, z];
        return this;
    }

    /// <param name="fields">Field name and value: text, a number, true/false, an array of numbers or texts, or another node (a reference to its object).</param>
    public SceneNode With(string type, params (string Name, object Value)[] fields)
    {
        Behaviours.Add(new SceneBehaviour(type, fields));
        return this;
    }

    public SceneNode Holding(params SceneNode[] children)
    {
        Children.AddRange(children);
        return this;
    }
}

internal sealed record SceneBehaviour(string Type, IReadOnlyList<(string Name, object Value)> Fields);
