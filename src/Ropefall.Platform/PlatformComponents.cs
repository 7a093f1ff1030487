/*
 * Fills a component registry with factories for the platform's components and with readers that
 * turn data nodes into materials, meshes, sound clips and animation machines. Register is the
 * entry point, and the lambdas it hands over call ReadMaterial and ReadMesh. Meshes and animation
 * machines are looked up by name through the read context, while sounds come from an audio file or
 * the sound library. Bad input throws an error made from the node at fault.
 */
using Ropefall.Platform.Animation;
using Ropefall.Platform.Audio;
using Ropefall.Platform.Content;
using Ropefall.Platform.UI;
using System.Numerics;
using Ropefall.Platform.Effects;
using Ropefall.Platform.Fluid;
using Ropefall.Platform.Motion;
using Ropefall.Platform.Physics;
using Ropefall.Platform.Rendering;
using Ropefall.Platform.Scenes;

namespace Ropefall.Platform;

/// <summary>Registers the platform's own loadable component types and value readers.</summary>
public static class PlatformComponents
{
    public static void Register(ComponentRegistry registry, SoundLibrary? sounds = null)
    {
        // The sound reader below captures this library, so its lambda cannot be static like the
        // others.
        sounds ??= new SoundLibrary();
        registry
            .Register(static () => new PhysicsBody())
            .Register(static () => new SphereVolume())
            .Register(static () => new BoxVolume())
            .Register(static () => new CapsuleVolume())
            .Register(static () => new MeshVolume())
            .Register(static () => new LimitedBallJoint())
            .Register(static () => new HingeLink())
            .Register(static () => new SpringLink())
            .Register(static () => new ViewCamera())
            .Register(static () => new WaypointPath())
            .Register(static () => new PathMover())
            .Register(static () => new AnimationMachine())
            .Register(static () => new ClipPlayer())
            .Register(static () => new ParticleEmitter())
            .Register(static () => new FluidSolver())
            .Register(static () => new FluidEmitter())
            .Register(static () => new MeshView())
            .Register(static () => new LineStrip())
            .Register(static () => new LineThrough())
            .Register(static () => new Trail())
            .Register(static () => new UiCanvas())
            .Register(static () => new UiText())
            .Register(static () => new UiImage())
            .Register(static () => new UiButton())
            .Register(static () => new SoundSource());
        registry.AddReader<Material>(static (node, ctx) => ReadMaterial(node, ctx));
        registry.AddReader<MeshAsset>(static (node, ctx) => ctx.Asset(node, "meshes", node.AsString(), static (name, n) => ReadMesh(name, n)));
        registry.AddReader<SoundClip>((node, ctx) =>
        {
            var name = node.AsString();
            // The suffix test is ordinal: "hit.WAV" is not taken as a file and goes on to the
            // library lookup.
            if (name.EndsWith(".wav", StringComparison.Ordinal) || name.EndsWith(".ogg", StringComparison.Ordinal))
            {
                ctx.ContentFile(node, "audio/" + name);
                return new SoundClip { Name = name, File = "audio/" + name };
            }
            // Has is asked before Get so that an unknown name fails with the list of known ones.
            return sounds.Has(name) ? sounds.Get(name) : throw node.Error($"no sound \"{name}\" (known: {string.Join(", ", sounds.Names)})");
        });
        registry.AddReader<AnimationMachineAsset>(static (node, ctx) =>
            ctx.Asset(node, "animations", node.AsString(), static (name, n) => AnimationMachineAsset.FromNode(name, n)));
    }

    private static Material ReadMaterial(DataNode node, SceneReadContext ctx)
    {
        // The colour-only shorthand must be handled before the object check, which would reject a
        // string.
        if (node.Kind == DataKind.String) return Material.Of(ctx.Color(node));
        if (node.Kind != DataKind.Object) throw node.Error("a material is \"#RRGGBB\" or { \"color\": ..., \"texture\": ..., \"unlit\": ... }");
        // Keys missing from the node leave the defaults of Material in place.
        var m = new Material();
        foreach (var (key, value) in node.Members)
        {
            switch (key)
            {
                case "color":
                    m.Color = value.Kind == DataKind.String ? ctx.Color(value) : throw value.Error("a colour is \"#RRGGBB\", \"#RRGGBBAA\" or \"@name\"");
                    break;
                case "texture": m.Texture = value.AsString(); break;
                case "unlit": m.Unlit = value.AsBool(); break;
                case "emission": m.Emission = value.AsFloat(); break;
                // h is bound only once the range test passes; 0 and 2 are accepted, and NaN fails
                // both comparisons, so it is refused too.
                case "waves": m.Waves = value.AsFloat() is >= 0 and <= 2 and var h ? h : throw value.Error("\"waves\" is a height from 0 to 2 metres"); break;
                // Throwing here makes a misspelt key an error instead of a setting silently lost.
                default: throw value.Error($"unknown material key \"{key}\"");
            }
        }
        return m;
    }

    private static MeshAsset ReadMesh(string name, DataNode node)
    {
        var verts = node["vertices"] ?? throw node.Error("a mesh needs \"vertices\"");
        var tris = node["triangles"] ?? throw node.Error("a mesh needs \"triangles\"");
        // ToArray runs the query at once, so a malformed vertex is reported before the triangle
        // indices are read.
        var v = verts.Items.Select(p => p.Kind == DataKind.Array && p.Items.Count == 3
            ? new Vector3(p.Items[0].AsFloat(), p.Items[1].AsFloat(), p.Items[2].AsFloat())
            : throw p.Error("a vertex is [x, y, z]")).ToArray();
        var t = tris.Items.Select(i => i.AsInt()).ToArray();
        // Seven indices are refused; none at all passes and gives a mesh without triangles.
        if (t.Length % 3 != 0) throw tris.Error("triangles come in threes");
        // Each index i is paired with its position n so the error points at the exact entry. With
        // 4 vertices, 0 to 3 pass and 4 is refused.
        foreach (var (i, n) in t.Select((i, n) => (i, n)))
            if (i < 0 || i >= v.Length) throw tris.Items[n].Error($"vertex {i} does not exist");
        return new MeshAsset { Name = name, Vertices = v, Triangles = t };
    }
}
