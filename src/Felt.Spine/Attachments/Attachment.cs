namespace Felt.Spine;

/// <summary>Something a slot shows or holds: a picture, a mesh, a shape.</summary>
public abstract class Attachment
{
    protected Attachment(string name) => Name = name;

    public string Name { get; }
}
