using System.Numerics;

namespace Tessel.Engine.UI;

/// <summary>A copy of the graphic's mesh behind it, moved by <see cref="effectDistance"/> (y up) in <see cref="effectColor"/>.</summary>
public class Shadow : Component, IMeshModifier
{
    private Color _color = new(0, 0, 0, 0.5f);
    private Vector2 _distance = new(1, -1);

    public Color effectColor { get => _color; set { _color = value; Dirty(); } }
    public Vector2 effectDistance { get => _distance; set { _distance = value; Dirty(); } }

    protected void Dirty() => GetComponent<Graphic>()?.SetVerticesDirty();

    protected internal override void OnEnable() => Dirty();
    protected internal override void OnDisable() => Dirty();

    public virtual void ModifyMesh(VertexHelper vh) => vh.AddCopiesUnder([_distance], _color);
}

/// <summary>Four copies of the graphic's mesh behind it, moved diagonally by <see cref="Shadow.effectDistance"/>: an outline.</summary>
public class Outline : Shadow
{
    public override void ModifyMesh(VertexHelper vh)
    {
        var d = effectDistance;
        vh.AddCopiesUnder([new(d.X, d.Y), new(d.X, -d.Y), new(-d.X, d.Y), new(-d.X, -d.Y)], effectColor);
    }
}
