using System.Globalization;

namespace Tessel;

/// <summary>One button of the adjustment window.</summary>
public sealed class AdjustButtonInfo
{
    public string btnText = "";
    /// <summary>0 quits the application; anything else goes on with the boot.</summary>
    public short btnType;
}

/// <summary>
/// The adjustment window described by the remote configuration: pieces joined by "#", in any order:
/// "width:N", "height:N", "contentText:TEXT" and "btn:[{lbtnText:A,lbtnType:N},{rbtnText:B,rbtnType:N}]".
/// </summary>
public sealed class AdjustWindowInfo
{
    public const int LEFT_BTN = 1, RIGHT_BTN = 2;

    public int width;
    public int height;
    public string windowContent = "";
    public Dictionary<int, AdjustButtonInfo> btnList = new();
    public int btnCount;

    public AdjustWindowInfo(string parseStr)
    {
        foreach (var piece in (parseStr ?? "").Split('#'))
        {
            if (piece.Contains("width:")) width = Int(piece.Replace("width:", ""));
            else if (piece.Contains("height:")) height = Int(piece.Replace("height:", ""));
            else if (piece.Contains("contentText:")) windowContent = piece.Replace("contentText:", "");
            else if (piece.Contains("btn:")) ParseButtons(piece);
        }
    }

    private void ParseButtons(string piece)
    {
        var rest = piece.Replace("btn:[{", "").Replace("}]", "").Replace("{", "").Replace("}", "");
        string? left = null, right = null;
        short leftType = 0, rightType = 0;
        foreach (var part in rest.Split(','))
        {
            if (part.Contains("lbtnText:")) left = part.Replace("lbtnText:", "");
            else if (part.Contains("rbtnText:")) right = part.Replace("rbtnText:", "");
            else if (part.Contains("lbtnType:")) leftType = Short(part.Replace("lbtnType:", ""));
            else if (part.Contains("rbtnType:")) rightType = Short(part.Replace("rbtnType:", ""));
        }
        btnList.Clear();
        if (left != null) btnList[LEFT_BTN] = new AdjustButtonInfo { btnText = left, btnType = leftType };
        if (right != null) btnList[RIGHT_BTN] = new AdjustButtonInfo { btnText = right, btnType = rightType };
        btnCount = btnList.Count;
    }

    // A value that is not a decimal number leaves the field at 0.
    private static int Int(string s) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
    private static short Short(string s) => short.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : (short)0;
}
