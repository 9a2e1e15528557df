using Tessel.Engine;
using Tessel.Engine.UI;

namespace Tessel;

/// <summary>Puts a UI object or a scene object in a sorting order of its own.</summary>
[ScriptVisible("Puts a UI object or a scene object in a sorting order of its own.")]
public static class UIDepth
{
    /// <summary>
    /// A UI object gets a canvas with its own sorting (and a ray caster, so it stays clickable) at the order; any other
    /// object has every active renderer in it and below it set to the order.
    /// </summary>
    [ScriptVisible("A UI object gets its own sorted canvas at the order; any other object has its renderers set to the order.")]
    public static void SetUIDepth(GameObject? go, bool isUI, int order)
    {
        if (go == null || go.IsDestroyed) return;
        if (isUI)
        {
            var canvas = go.GetComponent<Canvas>() ?? go.AddComponent<Canvas>();
            if (go.GetComponent<GraphicRaycaster>() == null) go.AddComponent<GraphicRaycaster>();
            canvas.overrideSorting = true;
            canvas.sortingOrder = order;
            return;
        }
        foreach (var r in go.GetComponentsInChildren<Renderer>())
            if (r.isActiveAndEnabled) r.sortingOrder = order;
    }
}
