using System.Collections;
using Tessel.Engine;

namespace Tessel;

/// <summary>
/// Where the request layer runs its per-frame routines: the component of the host object "GameManager" when
/// it exists, else a small host object of its own (tools and tests that run the layer without the full client).
/// </summary>
internal static class RoutineHost
{
    private sealed class Runner : Component { }

    private static Component? _own;
    private static World? _ownWorld;

    internal static Routine Start(IEnumerator body) => Host().StartCoroutine(body);

    private static Component Host()
    {
        // Looked up in the current scene rather than the registry, which may still name the host of an earlier scene.
        // The game manager, by its kind's name, which is also its registry name.
        var c = GameObject.Find(AppFacade.HostObjectName)?.GetComponent(ManagerName.Game);
        if (c != null && Component.Alive(c)) return c;
        if (_own == null || !Component.Alive(_own) || _ownWorld != World.Current)
        {
            _ownWorld = World.Current;
            _own = new GameObject("RequestRoutines").AddComponent<Runner>();
        }
        return _own;
    }
}
