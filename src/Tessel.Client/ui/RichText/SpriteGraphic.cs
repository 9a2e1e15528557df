using Tessel.Engine;
using Tessel.Engine.UI;

namespace Tessel;

/// <summary>
/// Draws the pictures of the <see cref="InlieText"/> above it with the atlas texture. The text builds the mesh and
/// hands it over; this graphic fills nothing itself and ignores changes of its rectangle's size.
/// </summary>
public class SpriteGraphic : MaskableGraphic
{
    public SpriteAsset? m_spriteAsset;

    public override Texture2D mainTexture => m_spriteAsset?.texSource is { IsDestroyed: false } t ? t : Texture2D.whiteTexture;

    protected override void OnEnable()
    {
        base.OnEnable();
        m_spriteAsset = AppFacade.Instance.GetManager<InlineSpriteManager>(ManagerName.InlineSprite)?.LoadDefaultAtlas() ?? m_spriteAsset;
    }

    protected override void OnRectTransformDimensionsChange() { }

    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();

    /// <summary>Takes the atlas texture and material again (the text calls it after handing over a new mesh).</summary>
    public void UpdateMaterial() => SetMaterialDirty();
}
