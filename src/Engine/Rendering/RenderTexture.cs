namespace Saltlight.Engine.Rendering;

/// <summary>
/// An off-screen image a camera draws into; materials name it as a texture property to read the
/// camera's last image (cross-fades between two cameras).
/// </summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(string name, int width, int height, int depthBits = 24)
        : base(name, width, height)
    {
        this.depthBits = depthBits;
    }

    public int depthBits { get; }
}
