using System.Numerics;
using Ropefall.Platform.Ads;
using Ropefall.Platform.Headless;
using Ropefall.Platform.Input;
using Ropefall.Platform.Scenes;
using Ropefall.Platform.UI;

namespace Ropefall.Platform.Tests.UI;

public sealed class ClickCounter : Behaviour
{
    public int Clicks;
    [Operation] public void Count() => Clicks++;
}

/// <summary>Who gets a click: buttons, the pages over them, and the ad cards over everything.</summary>
public class PointerTests
{
    private sealed record Fixture(Simulation Sim, ClickCounter Counter, SceneObject Page, LocalAdService Ads);

    /// <summary>A button at the top-left corner (where a card's close button sits) and a page
    /// that can cover it.</summary>
    private static Fixture Build()
    {
        Simulation? sim = null;
        var ads = new LocalAdService(() => sim!.Time.UnscaledTime);
        sim = new Simulation(new SimulationOptions { Services = s => s.Set<IAdService>(ads).Set<IInputCapture>(ads) });
        ClickCounter? counter = null;
        SceneObject? page = null;
        sim.Build(s =>
        {
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<UiCanvas>();
            counter = canvas.AddComponent<ClickCounter>();
            var button = new SceneObject("Button");
            button.SetParent(canvas, false);
            var b = button.AddComponent<UiButton>();
            b.Anchor = Vector2.Zero;
            b.Pivot = Vector2.Zero;
            b.Position = new Vector2(20, 20);
            b.Size = new Vector2(200, 100);
            b.OnClick.Add(new OperationBinding(counter, OperationTable.For(typeof(ClickCounter)).Find("Count")!, null));
            page = new SceneObject("Page");
            page.SetParent(canvas, false);
            var img = page.AddComponent<UiImage>();
            img.Stretch = true;
            page.SetActive(false);
        });
        sim.Step();
        return new Fixture(sim, counter!, page!, ads);
    }

    private static void Click(Simulation sim, float x, float y, double hold = 0.05)
    {
        double t = sim.Time.UnscaledTime + 0.02;
        sim.Script.Press(t, x, y).Release(t + hold, x, y);
        sim.RunSeconds(hold + 0.1);
    }

    [Fact]
    public void AShowingPage_TakesTheClick_AndTheButtonUnderItGetsNone()
    {
        var f = Build();
        Click(f.Sim, 60, 60);
        Assert.Equal(1, f.Counter.Clicks);
        f.Page.SetActive(true);
        Click(f.Sim, 60, 60);
        Assert.Equal(1, f.Counter.Clicks);
        Assert.True(f.Sim.Loop.Input.PressOnUi || f.Sim.Scene.FindSystem<UiSystem>()!.PointerTarget is UiImage);
        f.Page.GetComponent<UiImage>()!.Alpha = 0; // faded out: clicks pass again
        Click(f.Sim, 60, 60);
        Assert.Equal(2, f.Counter.Clicks);
    }

    /// <summary>With the pointer held still over the button, what it is over follows every change
    /// of what takes the pointer: the button made not interactable and again, a page shown over it,
    /// the page let through and faded, the button moved away.</summary>
    [Fact]
    public void ThePointerHeldStill_FollowsChangesOfWhatTakesIt()
    {
        var f = Build();
        var ui = f.Sim.Scene.FindSystem<UiSystem>()!;
        var button = f.Sim.Scene.FindFirst<UiButton>()!;
        var image = f.Page.GetComponent<UiImage>()!;
        f.Sim.Script.Move(f.Sim.Time.UnscaledTime + 0.01, 60, 60);
        f.Sim.Step(3);
        void Over(UiElement? expected)
        {
            f.Sim.Step();
            Assert.Same(expected, ui.PointerTarget);
            Assert.Equal(expected == button, button.IsHovered);
        }
        Over(button);
        button.Interactable = false;
        Over(null);
        button.Interactable = true;
        Over(button);
        f.Page.SetActive(true);
        Over(image);
        image.BlocksPointer = false;
        Over(button);
        image.BlocksPointer = true;
        Over(image);
        image.Alpha = 0;
        Over(button);
        button.Position = new Vector2(400, 400);
        Over(null);
        button.Position = new Vector2(20, 20);
        button.Object.Transform.LocalPosition = new Vector3(500, 0, 0);
        Over(null);
    }

    [Fact]
    public void AdCard_TakesEveryClick_ClosesAfter1s_AndTheClosingClickReachesNothingUnder()
    {
        var f = Build();
        var close = LocalAdService.CloseButton(f.Sim.Loop.Input.ScreenSize).Center;
        f.Ads.ShowRewarded();
        Click(f.Sim, close.X, close.Y);           // too early: nothing, and not the button under it
        Assert.Equal(AdCard.Rewarded, f.Ads.Showing);
        Assert.Equal(0, f.Counter.Clicks);
        f.Sim.RunSeconds(1);
        // Pressed while the card shows, released after it closed by Esc: the release is the card's.
        double t = f.Sim.Time.UnscaledTime;
        f.Sim.Script.Press(t + 0.02, close.X, close.Y).Tap(t + 0.1, Key.Escape).Release(t + 0.3, close.X, close.Y);
        f.Sim.RunSeconds(0.5);
        Assert.Equal(AdCard.None, f.Ads.Showing);
        Assert.Equal(0, f.Counter.Clicks);
        Click(f.Sim, close.X, close.Y);            // the card is gone: the button works again
        Assert.Equal(1, f.Counter.Clicks);
    }

    [Fact]
    public void AdCard_ClosesOnAClickOfItsCloseButton_AndTheRewardedCardEndsAfterItsCountdown()
    {
        var f = Build();
        var close = LocalAdService.CloseButton(f.Sim.Loop.Input.ScreenSize).Center;
        f.Ads.ShowInterstitial();
        f.Ads.ShowInterstitial();
        f.Ads.ShowInterstitial();
        Assert.Equal(AdCard.Interstitial, f.Ads.Showing);
        f.Sim.RunSeconds(1.1);
        Click(f.Sim, close.X, close.Y);
        Assert.Equal(AdCard.None, f.Ads.Showing);
        Assert.Equal(0, f.Counter.Clicks);
        f.Ads.ShowRewarded();
        Assert.Equal(5, f.Ads.Countdown);
        f.Sim.RunSeconds(5.1);
        Assert.Equal(AdCard.None, f.Ads.Showing);
    }
}
