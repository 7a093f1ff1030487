using System.Numerics;
using Ropefall.Platform.Headless;
using Ropefall.Platform.Scenes;
using Ropefall.Platform.UI;

namespace Ropefall.Platform.Tests.Scenes;

/// <summary>The UI is laid out again after changes to objects that hold UI elements, however the
/// element came there, and no longer for an object whose element has gone.</summary>
public class UiChangeTests
{
    [Fact]
    public void ChangesCountForTheUi_OnlyWhileTheObjectHoldsAnElement()
    {
        var sim = new Simulation();
        SceneObject added = null!, plain = null!;
        var scene = sim.Build(s =>
        {
            added = s.CreateObject("Label");
            added.AddComponent<UiText>();
            plain = s.CreateObject("Rock");
        });
        var template = new SceneObject("Caption");
        template.AddComponent<UiText>();
        var copied = sim.Loop.Instantiate(new SceneTemplate("caption", template), Vector3.Zero, Quaternion.Identity);
        sim.Step();

        bool Relayout(SceneObject o)
        {
            int before = scene.UiVersion;
            o.SetActive(false);
            o.SetActive(true);
            return scene.UiVersion != before;
        }

        Assert.True(Relayout(added));
        Assert.True(Relayout(copied));
        Assert.False(Relayout(plain));

        // The frame that removes the element lays the UI out again; later changes do not.
        sim.Loop.Destroy(copied.GetComponent<UiText>()!);
        sim.Step();
        Assert.False(Relayout(copied));
    }
}
