using Ropefall.Platform.Physics;
using Ropefall.Platform.Scenes;

namespace Ropefall.Game.rope;

/// <summary>On an object that hangs from chains: whether several chains hold it, and the hinge
/// joints that tie it to them.</summary>
public sealed class RopesConnections : Behaviour
{
    public bool multipleRopes;
    public List<HingeLink> allHingJoints = new();

    /// <summary>Destroys every hinge joint of the list, in list order.</summary>
    public void RemoveAllJoints()
    {
        foreach (var hinge in allHingJoints)
            if (hinge is not null && !hinge.IsDestroyed) Destroy(hinge);
    }
}
