using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Farshot.Desktop.Bench;

/// <summary>
/// One drawn frame written down as plain draw calls (the screen cameras' passes with their meshes, the sky, the
/// interface's quads and texts), for a comparison loop that replays them through raylib with no engine around.
/// Filled by the renderers while <see cref="Active"/> is set; pictures drawn for cameras with a target texture
/// and particles are left out.
/// </summary>
internal sealed class FrameCapture
{
    public bool Active;

    public struct Pass
    {
        public int X, Y, W, H, FbW, FbH;
        public Matrix4x4 Projection, View;
        public CameraClearFlags ClearFlags;
        public RColor Clear;
        public int FirstDraw, DrawCount;
    }

    public struct MeshDraw
    {
        public Raylib_cs.Mesh Gpu;
        public Matrix4x4 Model;
        public RColor Color;
        public uint Texture;
        public bool DoubleSided;
        public bool Sky;
    }

    public enum UiKind : byte { Vertex, Begin, End, BlendOff, BlendOn, Text }

    public struct UiOp
    {
        public UiKind Kind;
        public uint Texture;
        public Vector2 Position, Uv;
        public Platform.Color32 Color;
        public byte[]? Text;
        public float Size, Spacing;
    }

    public readonly List<Pass> Passes = new();
    public readonly List<MeshDraw> Draws = new();
    public readonly List<UiOp> Ui = new();

    public void Clear()
    {
        Passes.Clear();
        Draws.Clear();
        Ui.Clear();
    }
}
