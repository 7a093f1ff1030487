using Ropefall.Platform.Physics;
using Ropefall.Platform.Rendering;
using Ropefall.Platform.Scenes;

namespace Ropefall.Platform.Input;

/// <summary>
/// Pointer events on colliders, in the Input phase: once a frame a ray from the scene's main
/// camera through the pointer finds the object under it, which gets "pointer enter" when the
/// pointer reaches it and "pointer over" every frame it stays; the object pressed on gets
/// "pointer drag" every frame the button is held. A scene without a camera or colliders has
/// nothing under the pointer. While no component of the loop has a pointer hook (most levels),
/// no ray is cast and nothing counts as under the pointer or pressed: a component with a hook
/// made later on an object already under the pointer gets "pointer enter" on its first frame
/// there, and "pointer drag" only from its next press.
/// </summary>
public sealed class PointerEvents : ISceneSystem
{
    private readonly Scene _scene;
    private SceneObject? _hovered;
    private SceneObject? _pressed;

    private PointerEvents(Scene scene) => _scene = scene;

    public static PointerEvents For(Scene scene) => scene.GetSystem(static s => new PointerEvents(s));

    public void AfterInput()
    {
        if (_scene.Loop.PointerHookComponents == 0)
        {
            (_hovered, _pressed) = (null, null);
            return;
        }
        var camera = ViewCamera.FindMain(_scene);
        var physics = _scene.FindSystem<PhysicsWorld>();
        var input = _scene.Loop.Input;
        SceneObject? over = null;
        if (camera is not null && physics is not null && physics.Raycast(camera.ScreenPointToRay(input.PointerPosition), out var hit)) over = hit.Object;
        var loop = _scene.Loop;
        if (over != _hovered)
        {
            _hovered = over;
            if (over is not null) loop.CallOn(over, HookFlags.PointerEnter);
        }
        if (over is not null && over.IsAlive) loop.CallOn(over, HookFlags.PointerOver);
        if (input.GetButtonDown(0)) _pressed = over;
        if (_pressed is not null && _pressed.IsAlive && input.GetButton(0)) loop.CallOn(_pressed, HookFlags.PointerDrag);
        if (!input.GetButton(0)) _pressed = null;
    }
}
