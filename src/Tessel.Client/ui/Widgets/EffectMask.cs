using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.UI;

namespace Tessel;

/// <summary>
/// A mask for effects shown inside UI: while enabled, its graphic draws with a stencil material that sets the stencil
/// to 1 wherever the graphic covers (shown, or only in the stencil when <see cref="showMaskGraphic"/> is off). No
/// matching unmask follows, so the 1 stays for everything drawn after it in the frame: effects whose materials test
/// for it (<c>StencilMaterial.Add(m, 1, StencilOp.Keep, CompareFunction.Equal, ...)</c>) show only inside the mask.
/// Pointer hits outside the mask's rectangle are stopped.
/// </summary>
[ScriptVisible("A stencil mask for effects shown inside UI.")]
public class EffectMask : Component, IMaterialModifier, IRaycastFilter
{
    protected Material? c_MaskMaterial, c_UnmaskMaterial;
    private bool _show = true;

    [ScriptVisible("Whether the mask's own graphic is shown (else it only writes the stencil).")]
    public bool showMaskGraphic { get => _show; set { if (_show != value) { _show = value; graphic?.SetMaterialDirty(); } } }
    public Graphic? graphic => GetComponent<Graphic>();
    public RectTransform rectTransform => GetComponent<RectTransform>() ?? AddComponent<RectTransform>();

    /// <summary>The stencil material the graphic draws with while the mask is on.</summary>
    public Material? maskMaterial => c_MaskMaterial;

    public bool MaskEnabled() => isActiveAndEnabled && graphic is { isActiveAndEnabled: true };

    protected override void OnEnable()
    {
        graphic?.SetMaterialDirty();
        NotifyStencilStateChanged();
    }

    protected override void OnDisable()
    {
        graphic?.SetMaterialDirty();
        StencilMaterial.Remove(c_MaskMaterial);
        c_MaskMaterial = null;
        StencilMaterial.Remove(c_UnmaskMaterial);
        c_UnmaskMaterial = null;
        NotifyStencilStateChanged();
    }

    public Material? GetModifiedMaterial(Material? baseMaterial)
    {
        if (!MaskEnabled()) return baseMaterial;
        var mask = StencilMaterial.Add(baseMaterial, 1, StencilOp.Replace, CompareFunction.Always, _show ? ColorWriteMask.All : ColorWriteMask.None);
        StencilMaterial.Remove(c_MaskMaterial);
        c_MaskMaterial = mask;
        return mask;
    }

    public bool IsRaycastLocationValid(Vector2 screenPoint, ICanvasCamera? eventCamera) =>
        !MaskEnabled() || rectTransform.ContainsScreenPoint(screenPoint);

    /// <summary>Graphics under the mask take their materials again, as the stencil they are drawn over changed.</summary>
    private void NotifyStencilStateChanged()
    {
        foreach (var g in gameObject.GetComponentsInChildren<Graphic>(includeInactive: true))
            if (!ReferenceEquals(g, graphic)) g.SetMaterialDirty();
    }
}
