namespace Engine.RaylibHost;

/// <summary>
/// Counts a frame's draw calls and triangles as they are handed to Raylib. A mesh is one call; quads and triangles
/// that Raylib batches count one call each time the batch must start a new draw (another texture, another kind of
/// primitive, a clip), as Raylib's own batch does.
/// </summary>
internal sealed class DrawCounter
{
    private uint _texture = uint.MaxValue;
    private int _mode = -1;

    public int DrawCalls { get; private set; }

    public int Triangles { get; private set; }

    public void BeginFrame()
    {
        DrawCalls = 0;
        Triangles = 0;
        Break();
    }

    public void Mesh(int triangles)
    {
        DrawCalls++;
        Triangles += triangles;
        Break();
    }

    /// <summary>Batched geometry with this texture and primitive kind (Raylib's draw mode).</summary>
    public void Batched(uint texture, int mode, int triangles)
    {
        if (texture != _texture || mode != _mode)
        {
            DrawCalls++;
            _texture = texture;
            _mode = mode;
        }

        Triangles += triangles;
    }

    /// <summary>The batch was flushed (a mesh drawn, the clip changed): the next batched geometry starts a new call.</summary>
    public void Break()
    {
        _texture = uint.MaxValue;
        _mode = -1;
    }
}
