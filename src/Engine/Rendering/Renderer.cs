using System.Numerics;
using Engine.Hosting;

namespace Engine.Rendering;

/// <summary>
/// Draws its object's geometry once per material, each at the material's render queue, among the frame's
/// other draws. Cameras tell the object's components before they draw it.
/// </summary>
public abstract class Renderer : Behaviour
{
    private readonly MeshBuilder _local = new();
    private readonly List<Vertex> _screen = new();

    public List<Material> Materials = new();

    /// <summary>The first material, or null.</summary>
    public Material? Material => Materials.Count > 0 ? Materials[0] : null;

    /// <summary>Fills the mesh in the object's local space (y up, one unit one pixel at scale one).</summary>
    protected abstract void BuildMesh(MeshBuilder mesh);

    protected override void OnEnabled() => Host.Rendering.Add(this);

    protected override void OnDisabled() => Host.Rendering.Remove(this);

    protected override void OnDestroyed() => Host.Rendering.Remove(this);

    internal void Submit(RenderList list, IRenderBackend backend, IRenderCamera camera)
    {
        _local.Clear();
        BuildMesh(_local);
        if (_local.IsEmpty)
        {
            return;
        }

        Matrix4x4 world = Transform.WorldMatrix;
        foreach (Material material in Materials)
        {
            _screen.Clear();
            foreach (Vertex v in _local.Vertices)
            {
                Vector2 p = camera.WorldToScreen(Vector3.Transform(new Vector3(v.X, v.Y, 0f), world));
                _screen.Add(new Vertex(p.X, p.Y, v.U, v.V, Tint(v.Color, material.Color)));
            }

            list.Add(material.RenderQueue, material.Resolve(backend), System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_screen), _local.Indices, material.Blend);
        }
    }

    private static ColorRgba Tint(ColorRgba a, ColorRgba b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));
}

/// <summary>A rectangle of a given size centred on its object: the simplest effect quad.</summary>
public sealed class QuadRenderer : Renderer
{
    public Vector2 Size = new(100f, 100f);

    protected override void BuildMesh(MeshBuilder mesh)
    {
        float hw = Size.X * 0.5f, hh = Size.Y * 0.5f;
        // y up in local space; the image's top row at the top.
        mesh.AddQuad(-hw, hh, hw, -hh, 0f, 0f, 1f, 1f, ColorRgba.White);
    }
}
