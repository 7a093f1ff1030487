/*
 * Draws the ad service's current state over the finished game picture, reading everything afresh
 * from the service on each call and keeping no state but the renderer. The banner comes first and
 * a card, when one is showing, is painted over it. Draw must run between the window's BeginDrawing
 * and EndDrawing, as the host does through the loop's Drawing event.
 */
using System.Numerics;
using Raylib_cs;
using Ropefall.Platform.Ads;
using Ropefall.Platform.Rendering;
using Ropefall.Platform.UI;
using RlColor = Raylib_cs.Color;

namespace Ropefall.Desktop;

/// <summary>The local ad service's cards, drawn over the game: full-window interstitial and
/// rewarded cards with their close button, and the banner strip.</summary>
internal sealed class AdCardView(Renderer renderer)
{
    private readonly Renderer _renderer = renderer;

        public void Draw(LocalAdService ads)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (ads.HasBanner)
        {
            Raylib.DrawRectangle(0, h - 56, w, 56, new RlColor(27, 42, 65, 235));
            _renderer.Text("Ropefall · cut the ropes, reach the ship", new UiRect(0, h - 56, w, 56), 24, Rgba.White, TextAlign.Center, false);
        }
        // The banner does not depend on a card, so it is drawn before this exit.
        if (ads.Showing == AdCard.None) return;
        Raylib.DrawRectangleGradientV(0, 0, w, h, new RlColor(20, 40, 80, 250), new RlColor(60, 130, 200, 250));
        var title = ads.Showing == AdCard.Rewarded ? "Skipping ahead…" : "More Ropefall levels";
        // Text tops follow the window height while sizes are fixed: at 720 px the title starts at
        // 201.6.
        _renderer.Text(title, new UiRect(0, h * 0.28f, w, 80), 60, Rgba.White, TextAlign.Center, true);
        _renderer.Text("New puzzles with lions, dragons, cannons and a bucket of water.", new UiRect(0, h * 0.42f, w, 50), 28, new Rgba(1, 1, 1, 0.85f), TextAlign.Center, true);
        if (ads.Showing == AdCard.Rewarded)
            _renderer.Text(ads.Countdown.ToString(), new UiRect(0, h * 0.55f, w, 120), 96, new Rgba(1, 0.82f, 0.4f), TextAlign.Center, true);
        var r = LocalAdService.CloseButton(new Vector2(w, h));
        // Until the card can be closed, the button's place holds a countdown, rounded up and held
        // at 1 or more: 2.1 s left shows 3, and 0.3 s shows 1.
        if (ads.CanClose)
        {
            Raylib.DrawRectangleRounded(new Rectangle(r.X, r.Y, r.Width, r.Height), 0.5f, 8, new RlColor(255, 255, 255, 220));
            _renderer.Text("X", r, 36, new Rgba(0.1f, 0.15f, 0.25f), TextAlign.Center, false);
            _renderer.Text("Esc closes", new UiRect(r.X + r.Width + 16, r.Y, 300, r.Height), 24, new Rgba(1, 1, 1, 0.8f), TextAlign.Left, false);
        }
        else
            _renderer.Text($"You can close this in {Math.Max(1, (int)Math.Ceiling(LocalAdService.CloseAfter - ads.Elapsed))} s", new UiRect(r.X, r.Y, 400, r.Height), 24, new Rgba(1, 1, 1, 0.8f), TextAlign.Left, false);
    }
}
