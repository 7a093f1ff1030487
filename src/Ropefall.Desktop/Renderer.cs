/*
 * Draws a frame of the game with raylib. Draw first renders queued snapshots, then gathers the
 * visible components, turns meshes and ropes into a list of DrawCommands, and replays that list
 * for the shadow map, the opaque pass and the see-through pass. Trails, particles and fluid
 * follow, then the UI, then the emitters on the UI layer. These steps share _commands, _material,
 * the shader's uniforms and _cameraPosition, so their order matters. Meshes, textures and split
 * captions are cached on first use. The window must be open from the constructor until Dispose, as
 * both make GL calls.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Ropefall.Platform.Effects;
using Ropefall.Platform.Fluid;
using Ropefall.Platform.Frames;
using Ropefall.Platform.Physics;
using Ropefall.Platform.Rendering;
using Ropefall.Platform.Scenes;
using Ropefall.Platform.UI;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace Ropefall.Desktop;

/// <summary>
/// Draws the active scene through its main camera: lit low-poly meshes with our shader, ropes as
/// chains of lit cylinders, trails as ribbons, particles and water drops, then the UI over the
/// 3D view and the debug overlay (F3 timings, F4 colliders and rays).
/// </summary>
internal sealed unsafe partial class Renderer : IDisposable
{
    private readonly string _contentRoot;
    private readonly Shader _shader;
    /// <summary>
    /// Uniform locations, looked up once by name. raylib gives -1 for a name the shader does not
    /// use and ignores values set there, so a misspelt name shows up only as a missing effect.
    /// </summary>
    private readonly int _locLightDir, _locLightColor, _locAmbient, _locViewPos, _locFogColor, _locFogDensity, _locUnlit, _locEmission, _locTime, _locWaves, _locLightVP, _locShadows;
    /// <summary>
    /// The one native material that DrawCommands draws with: Use rewrites its first map for each
    /// run of commands, while the second map keeps what the constructor put there.
    /// </summary>
    private RlMaterial _material;
    private readonly Dictionary<MeshKind, Mesh> _meshes = new();
    private readonly Dictionary<MeshAsset, Mesh> _contentMeshes = new();
    private readonly Dictionary<string, Texture2D> _textures = new();
    private readonly Font _font;
    private readonly Font? _fontLarge;
    /// <summary>
    /// Components to draw in this frame, a parent's before its children's. Draw refills it, and
    /// DrawOverUi reads it once more after the UI.
    /// </summary>
    private readonly List<Behaviour> _visible = new();
    private readonly List<UiElement> _ui = new();
    private Texture2D _white;
    private Vector3 _cameraPosition;
    /// <summary>
    /// Snapshots build their meshes in this same list, so nothing in it lasts from one frame to the
    /// next.
    /// </summary>
    private readonly List<DrawCommand> _commands = new();
    private readonly System.Diagnostics.Stopwatch _buildWatch = new();

    /// <summary>One mesh to draw, built before any GL call is made.</summary>
    private readonly record struct DrawCommand(Mesh Mesh, Ropefall.Platform.Rendering.Material Material, Matrix4x4 Matrix);

    /// <summary>Milliseconds of the last frame spent building the draw list (our own CPU work, no GL calls).</summary>
    public double LastBuildMs { get; private set; }

    /// <summary>
    /// Null when shadows are switched off or the map was not ready; the shader's "shadows" switch
    /// follows from that in SetLighting.
    /// </summary>
    private readonly ShadowMap? _shadowMap;
    /// <summary>
    /// The way the light travels, from the sun towards the ground, hence the negative Y.
    /// </summary>
    private static readonly Vector3 _sunDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.35f));

    /// <param name="shadowMapSize">Texels along the side of the sun's shadow map; 0 draws no shadows.</param>
    public Renderer(string contentRoot, int shadowMapSize = 2048)
    {
        _contentRoot = contentRoot;
        _shader = Raylib.LoadShaderFromMemory(Shaders.Vertex, Shaders.Fragment);
        _locLightDir = Raylib.GetShaderLocation(_shader, "lightDir");
        _locLightColor = Raylib.GetShaderLocation(_shader, "lightColor");
        _locAmbient = Raylib.GetShaderLocation(_shader, "ambient");
        _locViewPos = Raylib.GetShaderLocation(_shader, "viewPos");
        _locFogColor = Raylib.GetShaderLocation(_shader, "fogColor");
        _locFogDensity = Raylib.GetShaderLocation(_shader, "fogDensity");
        _locUnlit = Raylib.GetShaderLocation(_shader, "unlit");
        _locEmission = Raylib.GetShaderLocation(_shader, "emission");
        _locTime = Raylib.GetShaderLocation(_shader, "time");
        _locWaves = Raylib.GetShaderLocation(_shader, "waves");
        _locLightVP = Raylib.GetShaderLocation(_shader, "lightVP");
        _locShadows = Raylib.GetShaderLocation(_shader, "shadows");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        // raylib's default white texture, which lets a material's colour show unchanged. Maps
        // points to native memory that Use overwrites, so the texture is taken here, before the
        // first draw.
        _white = _material.Maps[0].Texture;
        if (shadowMapSize > 0)
        {
            var map = new ShadowMap(shadowMapSize);
            if (map.Ready) _shadowMap = map;
            else map.Dispose(); // a GL without depth-only framebuffers: no shadows, nothing worse
        }
        // DrawMesh binds this map along with the first one, which is how the shader gets the
        // shadow depth. Use leaves it alone, so setting it once is enough.
        _material.Maps[1].Texture = _shadowMap?.Depth ?? _white;

        // The basic shapes measure one unit across (the radii are 0.5), so that a MeshView's Size
        // gives the drawn dimensions directly.
        _meshes[MeshKind.Box] = Raylib.GenMeshCube(1, 1, 1);
        _meshes[MeshKind.Sphere] = Raylib.GenMeshSphere(0.5f, 8, 12);
        _meshes[MeshKind.Cylinder] = Raylib.GenMeshCylinder(0.5f, 1, 10);
        _meshes[MeshKind.Plane] = Raylib.GenMeshPlane(1, 1, 1, 1);
        _meshes[MeshKind.Cone] = Raylib.GenMeshCone(0.5f, 1, 10);
        // A capsule uses the cylinder for its middle; DrawMeshView adds the round ends.
        _meshes[MeshKind.Capsule] = _meshes[MeshKind.Cylinder];
        _ropeMesh = Raylib.GenMeshCylinder(0.5f, 1, 6);
        // A water surface needs vertices to carry its waves.
        _wavePlane = Raylib.GenMeshPlane(1, 1, 32, 32);

        var fontFile = Path.Combine(contentRoot, "fonts", "DejaVuSans-Bold.ttf");
        // Every codepoint the game's texts use: ASCII, Latin-1 and a few typographic marks.
        var codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).Concat([0x2013, 0x2014, 0x2019, 0x201C, 0x201D, 0x2026, 0x2190, 0x2192]).ToArray();
        // The ranges run from 32 to 126 and from 160 to 255; with the 8 marks that makes 199
        // glyphs. raylib draws any other character with a fallback glyph, so texts in new letters
        // need them added here.
        _font = File.Exists(fontFile) ? Raylib.LoadFontEx(fontFile, 64, codepoints, codepoints.Length) : Raylib.GetFontDefault();
        Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
        if (File.Exists(fontFile))
        {
            // The second atlas comes only from the file. Without the file _fontLarge stays null
            // and FontFor answers with the default font at every size.
            _fontLarge = Raylib.LoadFontEx(fontFile, 160, codepoints, codepoints.Length);
            Raylib.SetTextureFilter(_fontLarge.Value.Texture, TextureFilter.Bilinear);
        }
    }

    private readonly Mesh _ropeMesh;
    private readonly Mesh _wavePlane;

    /// <summary>The UI font (for lines the host draws over everything).</summary>
    public Font Font => _font;

    public bool ShowColliders { get; set; }

    public void Draw(GameLoop loop)
    {
        // Must come before the rest: drawing a snapshot overwrites _commands and the lighting
        // uniforms, which the steps below then set again for the frame.
        DrawSnapshots();
        var scene = loop.ActiveScene;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var camera = ViewCamera.FindMain(scene);
        // A scene without a main camera still gets this blue sky and its UI, but nothing in 3D.
        var sky = camera?.Background ?? new Rgba(0.55f, 0.75f, 0.95f);
        Raylib.ClearBackground(ToColor(sky));
        // Sky: a soft gradient from the camera's colour at the top to a paler horizon.
        Raylib.DrawRectangleGradientV(0, 0, w, h, ToColor(Darken(sky, 0.85f)), ToColor(Lighten(sky, 0.35f)));

        _visible.Clear();
        foreach (var root in loop.KeptScene.Roots) Gather(root);
        foreach (var root in scene.Roots) Gather(root);

        if (camera is not null)
        {
            // Kept in a field because the shadow map, the lighting, the trails and DrawOverUi need
            // it after this point.
            _cameraPosition = camera.Transform.WorldPosition;
            var cam3 = new Camera3D
            {
                Position = _cameraPosition,
                Target = _cameraPosition + camera.Transform.Forward,
                Up = camera.Transform.Up,
                FovY = camera.FieldOfView,
                Projection = CameraProjection.Perspective,
            };
            // Times only the building of the list. A content mesh seen for the first time is
            // uploaded within this span, so such a frame shows a higher figure.
            _buildWatch.Restart();
            _commands.Clear();
            foreach (var b in _visible)
            {
                switch (b)
                {
                    case MeshView mv: DrawMeshView(mv); break;
                    case LineStrip ls: DrawLineStrip(ls); break;
                }
            }
            LastBuildMs = _buildWatch.Elapsed.TotalMilliseconds;
            // Works from the finished list, and outside BeginMode3D, which sets up the matrices of
            // the main view.
            if (_shadowMap is { } shadows) DrawShadowMap(shadows, camera, w, h);
            // BeginMode3D builds its projection from these planes, so a change after it would not
            // show until the next 3D pass.
            Rlgl.SetClipPlanes(camera.NearClip, camera.FarClip);
            Raylib.BeginMode3D(cam3);
            // Reads the shadow map's light matrix, so it has to follow the shadow pass.
            SetLighting(sky, (float)loop.Time.UnscaledTime);
            // Opaque surfaces first, then the see-through ones (water) over them.
            DrawCommands(seeThrough: false);
            DrawCommands(seeThrough: true);
            // These are drawn at once, without going through the list, and after it so that their
            // transparent parts blend over the finished meshes.
            foreach (var b in _visible)
            {
                switch (b)
                {
                    case Trail t: DrawTrail(t); break;
                    case ParticleEmitter p when p.Object.Layer != UiLayer: DrawParticles(p); break;
                    case FluidSolver f: DrawFluid(f); break;
                }
            }
            if (ShowColliders) DrawDebug(scene);
            Raylib.EndMode3D();
        }
        DrawUi(scene, new Vector2(w, h));
        if (camera is not null) DrawOverUi(camera);
    }

    /// <summary>The layer of effects that belong to the pages (the win confetti): drawn over the UI.</summary>
    private const int UiLayer = 5;

    /// <summary>
    /// Enters the same 3D view a second time, so that particles placed in the world land on top of
    /// the UI already drawn.
    /// </summary>
    private void DrawOverUi(ViewCamera camera)
    {
        bool any = false;
        // Looks for a live particle first, so that a frame without any does not switch to 3D and
        // back.
        for (int i = 0; i < _visible.Count; i++)
            if (_visible[i] is ParticleEmitter { Count: > 0 } p && p.Object.Layer == UiLayer) { any = true; break; }
        if (!any) return;
        Raylib.BeginMode3D(new Camera3D
        {
            Position = _cameraPosition,
            Target = _cameraPosition + camera.Transform.Forward,
            Up = camera.Transform.Up,
            FovY = camera.FieldOfView,
            Projection = CameraProjection.Perspective,
        });
        for (int i = 0; i < _visible.Count; i++)
            if (_visible[i] is ParticleEmitter p && p.Object.Layer == UiLayer) DrawParticles(p);
        Raylib.EndMode3D();
    }

    /// <summary>The opaque, lit meshes seen from the sun, around the point the camera looks at
    /// (on the level's plane, z = 0, where it crosses it ahead).</summary>
    private void DrawShadowMap(ShadowMap map, ViewCamera camera, int w, int h)
    {
        var forward = camera.Transform.Forward;
        // Distance along the view to the plane z = 0: a camera at z = 10 with forward.Z = -0.5
        // meets it 20 units ahead. A view that is nearly level or faces away would give a huge or
        // negative distance, so it gets a fixed 20; the clamp keeps the others between 5 and 40.
        float ahead = forward.Z < -0.05f ? Math.Clamp(-_cameraPosition.Z / forward.Z, 5f, 40f) : 20f;
        map.Begin(_sunDirection, _cameraPosition + forward * ahead);
        for (int i = 0; i < _commands.Count; i++)
        {
            var c = _commands[i];
            // See-through and unlit meshes cast no shadow. The 0.99 limit is the one DrawCommands
            // uses, so the water drawn in its second pass is left out here.
            if (c.Material.Color.A < 0.99f || c.Material.Unlit) continue;
            map.Cast(c.Mesh, c.Matrix);
        }
        map.End(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    /// <summary>
    /// Draws one half of the list, split at an alpha of 0.99. Commands keep the order in which they
    /// were gathered and are not sorted by depth, so overlapping see-through meshes blend in scene
    /// order.
    /// </summary>
    private void DrawCommands(bool seeThrough)
    {
        Ropefall.Platform.Rendering.Material? current = null;
        for (int i = 0; i < _commands.Count; i++)
        {
            var c = _commands[i];
            if ((c.Material.Color.A < 0.99f) != seeThrough) continue;
            // Neighbouring commands with the same material object set it up once. current starts
            // as null, so each pass sets its first material itself and relies on nothing left by
            // the pass before.
            if (!ReferenceEquals(c.Material, current)) { Use(c.Material); current = c.Material; }
            Raylib.DrawMesh(c.Mesh, _material, c.Matrix);
        }
    }

    /// <summary>
    /// Walks the tree depth first. An inactive object ends the walk there, so its whole subtree
    /// stays undrawn.
    /// </summary>
    private void Gather(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        // The "or" joins type patterns within the "is", so the enabled check applies to all five
        // types. A new kind of drawable has to be added here as well as in the switches of Draw.
        foreach (var c in o.Components)
            if (c.IsActiveAndEnabled && c is MeshView or LineStrip or Trail or ParticleEmitter or FluidSolver) _visible.Add(c);
        foreach (var child in o.Children) Gather(child);
    }

    private void SetLighting(Rgba sky, float time)
    {
        Raylib.SetShaderValue(_shader, _locTime, time, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _locLightDir, _sunDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locShadows, _shadowMap is not null ? 1f : 0f, ShaderUniformDataType.Float);
        // System.Numerics keeps translation in the fourth row, while raylib expects it in the
        // fourth column, hence the transpose here and on each DrawCommand's matrix.
        if (_shadowMap is { } map) Raylib.SetShaderValueMatrix(_shader, _locLightVP, Matrix4x4.Transpose(map.LightViewProjection));
        Raylib.SetShaderValue(_shader, _locLightColor, new Vector3(0.85f, 0.82f, 0.75f), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locAmbient, new Vector3(0.42f, 0.45f, 0.52f), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locViewPos, _cameraPosition, ShaderUniformDataType.Vec3);
        // The same colour as the lower end of the sky gradient, so that distant meshes fade into
        // the horizon.
        Raylib.SetShaderValue(_shader, _locFogColor, new Vector3(Lighten(sky, 0.35f).R, Lighten(sky, 0.35f).G, Lighten(sky, 0.35f).B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locFogDensity, 0.012f, ShaderUniformDataType.Float);
    }

    /// <summary>
    /// Sets all that differs between materials. Every value is written each time, including zeros,
    /// because uniforms keep what the previous material left in them.
    /// </summary>
    private void Use(Ropefall.Platform.Rendering.Material m)
    {
        _material.Maps[0].Color = ToColor(m.Color);
        _material.Maps[0].Texture = m.Texture is not null ? TextureOf(m.Texture) : _white;
        Raylib.SetShaderValue(_shader, _locUnlit, m.Unlit ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _locEmission, m.Emission, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _locWaves, m.Waves, ShaderUniformDataType.Float);
    }

    private void DrawMeshView(MeshView mv)
    {
        Mesh mesh;
        var shapeOffset = Vector3.Zero;
        // A Mesh shape without an asset falls through to the table, which has no entry for that
        // kind, so nothing is drawn. A plane gets the finely divided mesh only if its material has
        // waves.
        if (mv.Shape == MeshKind.Mesh && mv.Mesh is not null) mesh = ContentMesh(mv.Mesh);
        else if (mv.Shape == MeshKind.Plane && mv.Material.Waves > 0) mesh = _wavePlane;
        else if (!_meshes.TryGetValue(mv.Shape, out mesh)) return;
        // raylib builds cylinders and cones upwards from y = 0; moving them down by half their
        // unit height centres them like the other shapes.
        if (mv.Shape is MeshKind.Cylinder or MeshKind.Cone or MeshKind.Capsule) shapeOffset = new Vector3(0, -0.5f, 0);
        // Read from left to right: centre the unit shape, stretch it to Size, then move it by
        // Offset. Centring has to come before scaling, as the -0.5 is in units of the unscaled
        // mesh.
        var local = Matrix4x4.CreateTranslation(shapeOffset) * Matrix4x4.CreateScale(mv.Size) * Matrix4x4.CreateTranslation(mv.Offset);
        var world = local * mv.Transform.LocalToWorld;
        _commands.Add(new DrawCommand(mesh, mv.Material, Matrix4x4.Transpose(world)));
        if (mv.Shape == MeshKind.Capsule)
        {
            // Round ends for a capsule: two spheres at the ends of the cylinder.
            var sphere = _meshes[MeshKind.Sphere];
            foreach (var y in new[] { -0.5f, 0.5f })
            {
                // Size.Y is the length of the cylinder alone and the ends add to it: with Size (1,
                // 2, 1) the spheres sit at y = -1 and 1 with a radius of 0.5, so the capsule is 3
                // long.
                var end = Matrix4x4.CreateScale(mv.Size.X, mv.Size.X, mv.Size.Z) * Matrix4x4.CreateTranslation(new Vector3(0, y * mv.Size.Y, 0) + mv.Offset) * mv.Transform.LocalToWorld;
                _commands.Add(new DrawCommand(sphere, mv.Material, Matrix4x4.Transpose(end)));
            }
        }
    }

    /// <summary>Pieces each rope segment is drawn in: a curve through the joints, so no segment
    /// is drawn as a straight stick where the rope bends.</summary>
    private const int RopeSubdivisions = 3;

    /// <summary>
    /// Puts a rope into the command list as short cylinders along a Catmull-Rom curve through its
    /// points, with a sphere at each inner point. Fewer than two points draw nothing.
    /// </summary>
    private void DrawLineStrip(LineStrip ls)
    {
        var points = ls.Points;
        if (points.Length < 2) return;
        for (int i = 0; i < points.Length - 1; i++)
        {
            // Position along the rope for its taper, reaching 1 at the last inner point. With 5
            // points the divisor is 3 and the last segment runs from 1 to 1.33, which the clamp
            // below holds at EndWidth. Max keeps the divisor from being 0 for a rope of two
            // points.
            float t0 = i / (float)Math.Max(1, points.Length - 2);
            float t1 = (i + 1) / (float)Math.Max(1, points.Length - 2);
            var p1 = points[i];
            var p2 = points[i + 1];
            // The curve needs a neighbour on both sides. At a rope's end the missing one is the
            // next point mirrored, so the curve leaves the end in a straight line.
            var p0 = i > 0 ? points[i - 1] : p1 * 2 - p2;
            var p3 = i + 2 < points.Length ? points[i + 2] : p2 * 2 - p1;
            var from = p1;
            for (int k = 1; k <= RopeSubdivisions; k++)
            {
                float u = k / (float)RopeSubdivisions;
                // The last piece ends on the joint itself, not on a computed point, so rounding
                // leaves no gap to the next segment.
                var to = k == RopeSubdivisions ? p2 : CatmullRom(p0, p1, p2, p3, u);
                // Takes the width at the middle of the piece: with three pieces the middles lie at
                // 1/6, 1/2 and 5/6 of the segment.
                float t = t0 + (t1 - t0) * (u - 0.5f / RopeSubdivisions);
                float width = ls.StartWidth + (ls.EndWidth - ls.StartWidth) * Math.Clamp(t, 0, 1);
                Segment(from, to, width, ls.Material);
                from = to;
            }
        }
        // Knots at the joins hide the gaps between segments.
        var knot = _meshes[MeshKind.Sphere];
        // Only inner points get a knot, 15% wider than the rope there, so the two ends of the rope
        // stay flat.
        for (int i = 1; i < points.Length - 1; i++)
        {
            float t = i / (float)Math.Max(1, points.Length - 2);
            float width = (ls.StartWidth + (ls.EndWidth - ls.StartWidth) * t) * 1.15f;
            _commands.Add(new DrawCommand(knot, ls.Material, Matrix4x4.Transpose(Matrix4x4.CreateScale(width) * Matrix4x4.CreateTranslation(points[i]))));
        }
    }

    /// <summary>
    /// Adds one cylinder from a to b. The rope mesh stands on y = 0 and is one unit tall, so
    /// scaling it by the length, turning it and moving it to a makes its far end meet b.
    /// </summary>
    private void Segment(Vector3 a, Vector3 b, float width, Ropefall.Platform.Rendering.Material material)
    {
        var d = b - a;
        float len = d.Length();
        // Points that coincide have no direction, and dividing by their length would put invalid
        // numbers into the matrix.
        if (len < 1e-5f) return;
        var dir = d / len;
        var rot = RotationFromUp(dir);
        var m = Matrix4x4.CreateScale(width, len, width) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(a);
        _commands.Add(new DrawCommand(_ropeMesh, material, Matrix4x4.Transpose(m)));
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float u)
    {
        float u2 = u * u, u3 = u2 * u;
        return 0.5f * (2 * p1 + (p2 - p0) * u + (2 * p0 - 5 * p1 + 4 * p2 - p3) * u2 + (3 * p1 - p0 - 3 * p2 + p3) * u3);
    }

    /// <summary>
    /// The shortest turn that takes the Y axis onto dir, which must have length 1 for the Acos to
    /// hold.
    /// </summary>
    private static Quaternion RotationFromUp(Vector3 dir)
    {
        var up = Vector3.UnitY;
        float dot = Vector3.Dot(up, dir);
        // Close to straight up or down the cross product is almost zero and cannot be normalised.
        // Up needs no turn; for down, half a turn about X does, as any level axis would.
        if (dot > 0.9999f) return Quaternion.Identity;
        if (dot < -0.9999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(up, dir));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(dot));
    }

    /// <summary>
    /// Draws a trail as flat pieces that face the camera, one between each two neighbouring points.
    /// AgeOf drives the fading: at 0 the ribbon has StartWidth and full colour, at 1 it has
    /// EndWidth and is transparent.
    /// </summary>
    private void DrawTrail(Trail t)
    {
        var pts = t.Points;
        if (pts.Count < 2) return;
        for (int i = 0; i < pts.Count - 1; i++)
        {
            var a = pts[i].Position;
            var b = pts[i + 1].Position;
            float ageA = t.AgeOf(i), ageB = t.AgeOf(i + 1);
            float wa = t.EndWidth + (t.StartWidth - t.EndWidth) * (1 - ageA);
            float wb = t.EndWidth + (t.StartWidth - t.EndWidth) * (1 - ageB);
            var seg = b - a;
            if (seg.LengthSquared() < 1e-10f) continue;
            var toCam = Vector3.Normalize(_cameraPosition - (a + b) * 0.5f);
            // Perpendicular to both the trail and the line of sight, which turns the ribbon's flat
            // side to the viewer. A piece pointing straight at the camera has no such direction
            // and is skipped.
            var side = Vector3.Cross(seg, toCam);
            if (side.LengthSquared() < 1e-10f) continue;
            side = Vector3.Normalize(side);
            var color = t.Material.Color;
            var ca = ToColor(color.WithAlpha(color.A * (1 - ageA)));
            var a1 = a + side * wa * 0.5f; var a2 = a - side * wa * 0.5f;
            var b1 = b + side * wb * 0.5f; var b2 = b - side * wb * 0.5f;
            // Two triangles make the piece, and the next two repeat them with the opposite
            // winding, so back-face culling does not hide the ribbon from either side.
            Raylib.DrawTriangle3D(a1, a2, b2, ca);
            Raylib.DrawTriangle3D(a1, b2, b1, ca);
            Raylib.DrawTriangle3D(a1, b2, a2, ca);
            Raylib.DrawTriangle3D(a1, b1, b2, ca);
        }
    }

    private static void DrawParticles(ParticleEmitter p)
    {
        foreach (ref readonly var particle in p.Particles)
        {
            var pos = p.WorldPositionOf(particle);
            float s = p.SizeAt(particle);
            Raylib.DrawCube(pos, s, s, s, ToColor(p.ColorAt(particle)));
        }
    }

    private static void DrawFluid(FluidSolver f)
    {
        var color = new RlColor(70, 140, 230, 220);
        float r = f.ParticleRadius * 1.6f;
        // Very coarse spheres, 3 rings by 5 slices, as every drop is drawn on its own in every
        // frame.
        foreach (var pos in f.Positions) Raylib.DrawSphereEx(pos, r, 3, 5, color);
    }

    private static void DrawDebug(Scene scene)
    {
        var physics = scene.FindSystem<PhysicsWorld>();
        if (physics is null) return;
        foreach (var c in physics.Colliders)
        {
            var color = c.IsTrigger ? new RlColor(255, 220, 40, 255) : new RlColor(40, 255, 90, 255);
            switch (c)
            {
                case SphereVolume s:
                    // A sphere stays a sphere under uneven scale, so the largest axis counts:
                    // radius 0.5 with scale (1, -3, 2) is drawn at 1.5.
                    Raylib.DrawSphereWires(s.Transform.TransformPoint(s.Center), s.Radius * MaxAbs(s.Transform.LossyScale), 4, 6, color);
                    break;
                default:
                    // Other shapes show only their world bounds, a box along the axes, so a turned
                    // collider looks larger here than it is.
                    var (min, max) = c.WorldBounds();
                    Raylib.DrawCubeWiresV((min + max) * 0.5f, max - min, color);
                    break;
            }
        }
        if (scene.FindSystem<DebugRays>() is { } rays)
            foreach (var (from, to, c) in rays.Lines) Raylib.DrawLine3D(from, to, ToColor(c));
    }

    private void DrawUi(Scene scene, Vector2 screen)
    {
        var ui = scene.FindSystem<UiSystem>();
        if (ui is null) return;
        // Layout comes before the loop, which reads the screen rectangles for this window size.
        ui.Layout(screen);
        foreach (var e in ui.DrawOrder)
        {
            if (e.EffectiveAlpha <= 0.01f) continue;
            var r = e.ScreenRect;
            switch (e)
            {
                // Has to stand before the plain image case, which matches every UiImage. A
                // snapshot is drawn whole: Color, FillAmount and Roundness do not affect it.
                case UiImage { Picture: { } picture }:
                    DrawPicture(picture, new Rectangle(r.X, r.Y, r.Width, r.Height), e.EffectiveAlpha);
                    break;
                case UiImage img:
                {
                    // FillAmount cuts the image from the right: 0.25 of an image 200 wide draws
                    // its left 50 pixels.
                    var rect = new Rectangle(r.X, r.Y, r.Width * Math.Clamp(img.FillAmount, 0, 1), r.Height);
                    var color = ToColor(img.Color.WithAlpha(img.Color.A * e.EffectiveAlpha));
                    if (img.Texture is not null)
                    {
                        var tex = TextureOf(img.Texture);
                        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width * img.FillAmount, tex.Height), rect, Vector2.Zero, 0, color);
                    }
                    else if (img.Roundness > 0) Raylib.DrawRectangleRounded(rect, img.Roundness, 8, color);
                    else Raylib.DrawRectangleRec(rect, color);
                    break;
                }
                case UiButton b:
                {
                    var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
                    var shadow = new Rectangle(r.X, r.Y + 4 * e.Scale, r.Width, r.Height);
                    Raylib.DrawRectangleRounded(shadow, 0.35f, 8, new RlColor(0, 0, 0, (int)(70 * e.EffectiveAlpha)));
                    Raylib.DrawRectangleRounded(rect, 0.35f, 8, ToColor(b.CurrentColor.WithAlpha(b.CurrentColor.A * e.EffectiveAlpha)));
                    if (b.Label.Length > 0) Text(b.Label, r, b.FontSize * e.Scale, b.LabelColor.WithAlpha(e.EffectiveAlpha), TextAlign.Center, true);
                    break;
                }
                case UiText t:
                    Text(t.Text, r, t.FontSize * e.Scale, t.Color.WithAlpha(t.Color.A * e.EffectiveAlpha), t.Align, t.Shadow, t.Backing.WithAlpha(t.Backing.A * e.EffectiveAlpha), 12 * e.Scale);
                    break;
            }
        }
    }

    /// <summary>A caption in the box <paramref name="r"/>, shrunk to fit it (also for the views drawn over the game).</summary>
    internal void Text(string text, UiRect r, float size, Rgba color, TextAlign align, bool shadow, Rgba backing = default, float backingPad = 0)
    {
        if (string.IsNullOrEmpty(text)) return;
        var lines = LinesOf(text);
        // A caption never spills out of its box: a line too wide for it, or too many lines for
        // its height, shrink the whole caption so that it fits.
        float widest = 0;
        for (int i = 0; i < lines.Length; i++) widest = MathF.Max(widest, Raylib.MeasureTextEx(FontFor(size), lines[i], size, 1).X);
        if (widest > r.Width && widest > 0) size *= r.Width / widest;
        // The lines together may be a quarter taller than the box. Three lines at size 20 need 69
        // pixels; a box 40 high allows 50, so the size drops to about 14.5. A single line is never
        // shrunk here, since the limit is at least 1.25 times its own height.
        float tallest = MathF.Max(r.Height, size * 1.15f) * 1.25f;
        if (size * 1.15f * lines.Length > tallest) size = tallest / (1.15f * lines.Length);
        // Chosen again after shrinking, because the size may have dropped from the large atlas to
        // the small one.
        var font = FontFor(size);
        float lineHeight = size * 1.15f;
        float y = r.Y + (r.Height - lineHeight * lines.Length) / 2;
        if (backing.A > 0.01f) DrawBacking(lines, font, size, r, y, lineHeight * lines.Length, align, backing, backingPad);
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var m = Raylib.MeasureTextEx(font, line, size, 1);
            float x = align switch
            {
                TextAlign.Left => r.X,
                TextAlign.Right => r.X + r.Width - m.X,
                _ => r.X + (r.Width - m.X) / 2,
            };
            // Whole pixels keep the glyphs from blurring between two rows or columns.
            var pos = new Vector2(MathF.Round(x), MathF.Round(y));
            if (shadow) Raylib.DrawTextEx(font, line, pos + new Vector2(0, MathF.Max(1, size / 16)), size, 1, new RlColor(0, 0, 0, (int)(110 * color.A)));
            Raylib.DrawTextEx(font, line, pos, size, 1, ToColor(color));
            y += lineHeight;
        }
    }

    /// <summary>The plate behind a caption: as wide as its widest line plus <paramref name="padX"/>
    /// on each side (the same for every caption, so stacked plates line up), placed as the caption
    /// is aligned.</summary>
    private static void DrawBacking(string[] lines, Font font, float size, UiRect r, float top, float height, TextAlign align, Rgba backing, float padX)
    {
        float widest = 0;
        for (int i = 0; i < lines.Length; i++) widest = MathF.Max(widest, Raylib.MeasureTextEx(font, lines[i], size, 1).X);
        float padY = size * 0.12f;
        float x = align switch
        {
            TextAlign.Left => r.X,
            TextAlign.Right => r.X + r.Width - widest,
            _ => r.X + (r.Width - widest) / 2,
        };
        var plate = new Rectangle(x - padX, top - padY, widest + 2 * padX, height + 2 * padY);
        Raylib.DrawRectangleRounded(plate, 0.45f, 8, ToColor(backing));
    }

    private readonly Dictionary<string, string[]> _lines = new();

    /// <summary>A caption's lines, split once per distinct text.</summary>
    private string[] LinesOf(string text)
    {
        if (_lines.TryGetValue(text, out var lines)) return lines;
        // Emptying the whole cache costs only a new split for each text still in use. It holds at
        // most 513 entries: the next new text clears it first.
        if (_lines.Count > 512) _lines.Clear(); // changing texts (timers, counters) must not grow it for ever
        lines = text.Split('\n');
        _lines[text] = lines;
        return lines;
    }

    /// <summary>The font atlas drawn at <paramref name="size"/> pixels: the small one for ordinary
    /// text, a large one for big titles so that they stay crisp on large or dense windows.</summary>
    private Font FontFor(float size)
    {
        // The small atlas is rasterised at 64 pixels and serves sizes up to 72, so it is never
        // enlarged by more than an eighth.
        if (size <= 72 || _fontLarge is not { } large) return _font;
        return large;
    }

    /// <summary>
    /// Builds the native mesh of an asset on first use. Later calls return the cached one, so
    /// changing the asset's arrays afterwards has no effect on what is drawn.
    /// </summary>
    private Mesh ContentMesh(MeshAsset asset)
    {
        if (_contentMeshes.TryGetValue(asset, out var mesh)) return mesh;
        // Flat shading: every triangle gets its own three vertices and its face normal.
        int tris = asset.Triangles.Length / 3;
        mesh = new Mesh { VertexCount = tris * 3, TriangleCount = tris };
        // Nine floats per triangle for positions and for normals, six for texture coordinates. The
        // coordinates stay zero, so a texture on such a mesh shows a single texel's colour.
        mesh.Vertices = (float*)NativeMemory.AllocZeroed((nuint)(tris * 9), sizeof(float));
        mesh.Normals = (float*)NativeMemory.AllocZeroed((nuint)(tris * 9), sizeof(float));
        mesh.TexCoords = (float*)NativeMemory.AllocZeroed((nuint)(tris * 6), sizeof(float));
        for (int t = 0; t < tris; t++)
        {
            var a = asset.Vertices[asset.Triangles[t * 3]];
            var b = asset.Vertices[asset.Triangles[t * 3 + 1]];
            var c = asset.Vertices[asset.Triangles[t * 3 + 2]];
            // The order of the corners decides which way the normal points: it faces a viewer who
            // sees a, b, c run anticlockwise.
            var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            int k = 0;
            foreach (var v in new[] { a, b, c })
            {
                // Start of the corner's three floats: triangle 2, corner 1 is vertex 7, so it
                // writes floats 21 to 23.
                int i = (t * 3 + k++) * 3;
                mesh.Vertices[i] = v.X; mesh.Vertices[i + 1] = v.Y; mesh.Vertices[i + 2] = v.Z;
                mesh.Normals[i] = n.X; mesh.Normals[i + 1] = n.Y; mesh.Normals[i + 2] = n.Z;
            }
        }
        // The upload writes the GL buffer ids into the struct, so the mesh may be cached only
        // after it.
        Raylib.UploadMesh(ref mesh, false);
        _contentMeshes[asset] = mesh;
        return mesh;
    }

    private Texture2D TextureOf(string name)
    {
        if (_textures.TryGetValue(name, out var t)) return t;
        var file = Path.Combine(_contentRoot, "textures", name);
        // A missing file or a name with ".." gives plain white. That answer is cached too, so a
        // file added while the game runs is not picked up.
        t = File.Exists(file) && !name.Contains("..") ? Raylib.LoadTexture(file) : _white;
        _textures[name] = t;
        return t;
    }

    private static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    /// <summary>
    /// k is the share of the way to white: 0.55 with k = 0.35 becomes 0.7075. Alpha is kept.
    /// </summary>
    private static Rgba Lighten(Rgba c, float k) => new(c.R + (1 - c.R) * k, c.G + (1 - c.G) * k, c.B + (1 - c.B) * k, c.A);
    /// <summary>
    /// Here k is the share that remains, the other way round from Lighten: 1 changes nothing and 0
    /// gives black.
    /// </summary>
    private static Rgba Darken(Rgba c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    /// <summary>
    /// Clamps before scaling, so colours brighter than 1 become full rather than wrapping round.
    /// Fractions are cut off: 0.5 gives 127.
    /// </summary>
    public static RlColor ToColor(Rgba c) =>
        new((int)(Math.Clamp(c.R, 0, 1) * 255), (int)(Math.Clamp(c.G, 0, 1) * 255), (int)(Math.Clamp(c.B, 0, 1) * 255), (int)(Math.Clamp(c.A, 0, 1) * 255));

    public void Dispose()
    {
        FreeSnapshots();
        _shadowMap?.Dispose();
        Raylib.UnloadShader(_shader);
        // When the font file was missing _font is raylib's default font, which raylib owns and
        // unloads itself when the window closes.
        if (_font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(_font);
        if (_fontLarge is { } large) Raylib.UnloadFont(large);
    }
}
