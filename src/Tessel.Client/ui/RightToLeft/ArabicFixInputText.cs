using Tessel.Engine;
using Tessel.Engine.UI;

namespace Tessel;

/// <summary>
/// An input field for Arabic: the player types into the field's own text, which is kept but made invisible, and a copy
/// of it under the field shows the typed text shaped and in display order.
/// </summary>
[ScriptVisible("An input field whose typed text shows shaped, right to left.")]
public class ArabicFixInputText : InputField
{
    public string txtLast = "";
    [ScriptVisible("The text that shows the shaped copy.", ReadOnly = true)]
    public Text? m_Text_clone;

    [ScriptVisible("The same as ArabicTools.SetArabicWord.")]
    public static string SetArabicWord(string? data) => ArabicTools.SetArabicWord(data);

    protected override void Start()
    {
        base.Start();
        var own = textComponent;
        if (own == null || !Alive(own)) return;
        var go = new GameObject(own.gameObject.name + " (Arabic)", gameObject);
        var src = own.rectTransform;
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = src.anchorMin; rt.anchorMax = src.anchorMax; rt.pivot = src.pivot;
        rt.sizeDelta = src.sizeDelta; rt.anchoredPosition = src.anchoredPosition;
        var clone = go.AddComponent<Text>();
        clone.font = own.font; clone.fontSize = own.fontSize; clone.fontStyle = own.fontStyle; clone.color = own.color;
        clone.alignment = own.alignment; clone.lineSpacing = own.lineSpacing; clone.supportRichText = false;
        clone.horizontalOverflow = own.horizontalOverflow; clone.verticalOverflow = own.verticalOverflow;
        clone.raycastTarget = false;
        ArabicTools.UseArabicFont(clone);
        clone.text = own.text;
        m_Text_clone = clone;
        // The field's own text still takes the typing and places the caret; only the copy is seen.
        var c = own.color;
        own.color = new Color(c.r, c.g, c.b, 0);
    }

    protected override void OnGUI()
    {
        var own = textComponent;
        if (own == null || m_Text_clone == null || !Alive(m_Text_clone)) return;
        if (own.text == txtLast) return;
        txtLast = own.text;
        m_Text_clone.text = SetArabicWord(txtLast);
    }
}
