using System.Numerics;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace Ropefall.Desktop;

/// <summary>
/// The sun's shadow map: the depth of the scene seen from the sun through an orthographic box
/// around what the camera looks at, drawn before the frame; the lit shader compares each
/// surface point with it. One depth-only pass of the opaque meshes, no colour.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    private readonly uint _framebuffer;
    private readonly Shader _depthShader;
    private RlMaterial _material;
    private Matrix4x4 _savedProjection, _savedModelView;

    /// <summary>Metres from the centre of the box to its sides.</summary>
    public const float Reach = 22f;

    public int Size { get; }
    public bool Ready { get; }
    public Texture2D Depth { get; }

    /// <summary>World to the sun's clip space (row vectors, as System.Numerics multiplies).</summary>
    public Matrix4x4 LightViewProjection { get; private set; }

    public ShadowMap(int size)
    {
        Size = size;
        _framebuffer = Rlgl.LoadFramebuffer();
        uint depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(_framebuffer, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Ready = Rlgl.FramebufferComplete(_framebuffer);
        Depth = new Texture2D { Id = depth, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        _depthShader = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _depthShader;
    }

    /// <summary>Starts the pass: the sun looks along <paramref name="lightDirection"/> at
    /// <paramref name="centre"/>. Draw the casters with <see cref="Cast"/>, then call <see cref="End"/>.</summary>
    public void Begin(Vector3 lightDirection, Vector3 centre)
    {
        var eye = centre - lightDirection * (Reach * 2);
        var view = Matrix4x4.CreateLookAt(eye, centre, Vector3.UnitY);
        var projection = Matrix4x4.CreateOrthographicOffCenter(-Reach, Reach, -Reach, Reach, 0.5f, Reach * 4);
        LightViewProjection = view * projection;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_framebuffer);
        Rlgl.Viewport(0, 0, Size, Size);
        // NOTE: the matrix stack would not give the model-view back (pushing it switches the
        // library to its transform matrix), so both matrices are saved and set back by hand.
        _savedProjection = Rlgl.GetMatrixProjection();
        _savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
    }

    /// <summary>One caster; <paramref name="matrix"/> as the renderer gives it to the window library.</summary>
    public void Cast(Mesh mesh, Matrix4x4 matrix) => Raylib.DrawMesh(mesh, _material, matrix);

    public void End(int screenWidth, int screenHeight)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        Rlgl.SetMatrixProjection(_savedProjection);
        Rlgl.SetMatrixModelView(_savedModelView);
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, screenWidth, screenHeight);
    }

    public void Dispose()
    {
        Raylib.UnloadShader(_depthShader);
        Rlgl.UnloadTexture(Depth.Id);
        Rlgl.UnloadFramebuffer(_framebuffer);
    }
}
