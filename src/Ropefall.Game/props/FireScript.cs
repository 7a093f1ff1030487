using Ropefall.Platform.Scenes;

namespace Ropefall.Game.props;

/// <summary>The fire: burns with a flame copy until enough water has touched it, then leaves smoke.</summary>
public sealed class FireScript : Behaviour
{
    public const int WaterToPutOut = 2500;

    public SceneTemplate? fireFX;
    public SceneTemplate? smokeFX;
    public int waterDropCounter;

    protected override void OnFirstFrame()
    {
        if (fireFX is null) return;
        var flame = Instantiate(fireFX, Transform.WorldPosition, fireFX.Root.Transform.LocalRotation);
        flame.SetParent(Object, keepWorldPlacement: true);
    }

    protected override void OnFrame()
    {
        if (waterDropCounter < WaterToPutOut || !Object.IsAlive) return;
        Destroy(Object);
        if (smokeFX is not null) Instantiate(smokeFX, Transform.WorldPosition, smokeFX.Root.Transform.LocalRotation);
    }

    /// <summary>One water contact.</summary>
    public void CheckColl() => waterDropCounter++;
}
