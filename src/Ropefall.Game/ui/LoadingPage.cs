using System.Numerics;
using Ropefall.Platform.Audio;
using Ropefall.Platform.Frames;
using Ropefall.Platform.Motion;
using Ropefall.Platform.Scenes;
using Ropefall.Platform.UI;

namespace Ropefall.Game.ui;

/// <summary>
/// The loading screen: waits 2 s, then loads <see cref="SceneToLoad"/> in the background while a
/// bar fills and a car drives across. Sound is muted while it shows and comes back when it goes.
/// </summary>
public sealed class LoadingPage : Behaviour
{
    /// <summary>The scene the loading screen opens.</summary>
    public static string SceneToLoad { get => GameState.Current.SceneToLoad; set => GameState.Current.SceneToLoad = value; }

    private SceneLoadOperation? _async;
    public UiImage? _ProgressBarSlider;
    public UiText? txt_Loading1;
    public SceneObject? CarObj;

    /// <summary>The caption whose dots run while the screen waits to start the load.</summary>
    public UiText? txt_Loading;
    private int _length;
    private string _str = "Loading";
    private float _timer;

    protected override void OnCreated() => SetListenerVolume(0f);

    // The loading screen mutes the game while it shows; the scene it opens plays with sound again.
    protected override void OnDestroyed() => SetListenerVolume(1f);

    private void SetListenerVolume(float v)
    {
        if (Object.Scene?.Loop.Services.Find<IAudioBackend>() is { } audio) audio.ListenerVolume = v;
    }

    protected override void OnFirstFrame()
    {
        CallLater("RequestToLoadNextScene", 2f);
        if (_ProgressBarSlider is not null) _ProgressBarSlider.FillAmount = 0;
        if (CarObj is not null)
        {
            var target = CarObj.Transform.WorldPosition with { X = 100 };
            Tweener.MoveTo(CarObj, target, new TweenOptions { Time = 10, Loop = LoopType.loop, Ease = Ease.linear });
        }
    }

    [Operation]
    public void RequestToLoadNextScene() => StartRoutine(ieRequestToLoadNextScene());

    private IEnumerator<Wait> ieRequestToLoadNextScene()
    {
        if (string.IsNullOrEmpty(SceneToLoad)) yield break;
        _async = Loop.Scenes.LoadAsync(SceneToLoad);
        yield return Wait.ForLoad(_async);
    }

    // Until the load starts the dots run, so the wait reads as work; then the bar shows the
    // load's real progress, which grows over the frames the scene takes to build.
    protected override void OnFrame()
    {
        if (_async is null)
        {
            SetLoadingText();
            return;
        }
        ShowProgress(_async.Progress);
    }

    /// <summary>Steps the dotted caption every 0.1 s: "Loading.", "Loading..", "Loading...", "Loading".</summary>
    public void SetLoadingText()
    {
        _timer += Time.DeltaTime;
        if (_timer < 0.1f) return;
        _timer = 0;
        _str = _length switch { 0 => "Loading.", 1 => "Loading..", 2 => "Loading...", _ => "Loading" };
        _length = _length >= 3 ? 0 : _length + 1;
        if (txt_Loading is not null) txt_Loading.Text = _str;
    }

    /// <summary>The bar and its caption for a load progress of 0..1.</summary>
    public void ShowProgress(float progress)
    {
        float fill = Math.Clamp(progress + 0.1f, 0f, 1f);
        if (_ProgressBarSlider is not null) _ProgressBarSlider.FillAmount = fill;
        if (txt_Loading1 is not null) txt_Loading1.Text = "Loading " + (int)(fill * 100 + 1e-4f) + " %";
    }
}
