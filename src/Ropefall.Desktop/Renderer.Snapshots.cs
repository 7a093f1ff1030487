using System.Numerics;
using Raylib_cs;
using Ropefall.Platform.Rendering;
using Ropefall.Platform.Scenes;
using Ropefall.Platform.UI;
using RlColor = Raylib_cs.Color;

namespace Ropefall.Desktop;

/// <summary>Snapshots: small trees of meshes drawn once, with our shader and a light of their
/// own, into render textures that the UI then shows (the editor's palette icons).</summary>
internal sealed partial class Renderer : ISnapshotRenderer
{
    private readonly List<Snapshot> _snapshotQueue = new();
    private readonly Dictionary<Snapshot, RenderTexture2D> _snapshotTextures = new();
    // Freed at the start of the next drawn frame: the frame being made may still show them.
    private readonly List<RenderTexture2D> _snapshotsToFree = new();
    private readonly List<Behaviour> _snapshotParts = new();

    void ISnapshotRenderer.Draw(Snapshot snapshot)
    {
        if (!snapshot.IsReleased && !_snapshotTextures.ContainsKey(snapshot) && !_snapshotQueue.Contains(snapshot)) _snapshotQueue.Add(snapshot);
    }

    void ISnapshotRenderer.Release(Snapshot snapshot)
    {
        _snapshotQueue.Remove(snapshot);
        if (_snapshotTextures.Remove(snapshot, out var texture)) _snapshotsToFree.Add(texture);
    }

    /// <summary>Before the frame's own drawing: frees what was released, draws what was asked for.</summary>
    private void DrawSnapshots()
    {
        for (int i = 0; i < _snapshotsToFree.Count; i++) Raylib.UnloadRenderTexture(_snapshotsToFree[i]);
        _snapshotsToFree.Clear();
        if (_snapshotQueue.Count == 0) return;
        for (int i = 0; i < _snapshotQueue.Count; i++) DrawSnapshot(_snapshotQueue[i]);
        _snapshotQueue.Clear();
        _commands.Clear();
    }

    // GL blend factors: colour blends as usual, alpha adds up, so the texture holds colours
    // premultiplied by their cover and shrinks (mipmaps) without dark fringes.
    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    private void DrawSnapshot(Snapshot s)
    {
        var target = Raylib.LoadRenderTexture(s.Width, s.Height);
        if (!Raylib.IsRenderTextureValid(target)) return; // stays undrawn: its image shows nothing
        _commands.Clear();
        _snapshotParts.Clear();
        SnapshotFraming.Drawn(s.Subject, _snapshotParts);
        foreach (var part in _snapshotParts)
        {
            if (part is MeshView m) DrawMeshView(m);
            else if (part is LineStrip line) DrawLineStrip(line);
        }
        var v = s.View;
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
        Rlgl.SetClipPlanes(v.NearClip, v.FarClip);
        Raylib.BeginMode3D(new Camera3D { Position = v.Position, Target = v.Target, Up = v.Up, FovY = v.FieldOfView, Projection = CameraProjection.Perspective });
        Raylib.SetShaderValue(_shader, _locTime, 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _locLightDir, v.LightDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locShadows, 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _locLightColor, new Vector3(0.9f, 0.87f, 0.8f), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locAmbient, new Vector3(0.45f, 0.48f, 0.55f), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locViewPos, v.Position, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locFogDensity, 0f, ShaderUniformDataType.Float);
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        DrawCommands(seeThrough: false);
        DrawCommands(seeThrough: true);
        Raylib.EndBlendMode();
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        // Drawn larger than it is shown: mipmaps smooth the edges on the way down.
        var texture = target.Texture;
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        target.Texture = texture;
        _snapshotTextures[s] = target;
        s.IsDrawn = true;
    }

    /// <summary>A drawn snapshot stretched over <paramref name="rect"/>, faded by <paramref name="alpha"/>.</summary>
    private void DrawPicture(Snapshot picture, Rectangle rect, float alpha)
    {
        if (!picture.IsDrawn || !_snapshotTextures.TryGetValue(picture, out var target)) return;
        var t = target.Texture;
        int a = (int)(Math.Clamp(alpha, 0, 1) * 255);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        // Render textures are stored upside down: the source rect runs up.
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, -t.Height), rect, Vector2.Zero, 0, new RlColor(a, a, a, a));
        Raylib.EndBlendMode();
    }

    private void FreeSnapshots()
    {
        foreach (var target in _snapshotTextures.Values) Raylib.UnloadRenderTexture(target);
        foreach (var target in _snapshotsToFree) Raylib.UnloadRenderTexture(target);
        _snapshotTextures.Clear();
        _snapshotsToFree.Clear();
        _snapshotQueue.Clear();
    }
}
