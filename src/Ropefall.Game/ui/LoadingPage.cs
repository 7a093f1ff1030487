namespace Ropefall.Game.ui;

/// <summary>State of the loading screen that the menu sets.</summary>
public static class LoadingPage
{
    /// <summary>The scene the loading screen opens.</summary>
    public static string SceneToLoad = "";
}
