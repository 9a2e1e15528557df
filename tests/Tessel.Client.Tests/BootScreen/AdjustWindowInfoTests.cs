/*
 * Checks how AdjustWindowInfo turns a message string into a window size, a text and up to two
 * buttons. Each row gives a message and the expected values, with null standing for an absent
 * button.
 */
namespace Tessel.Client.Tests.BootScreen;

public class AdjustWindowInfoTests
{
    /// <summary>
    /// Pieces are split by # and may come in any order. Text keeps its spaces, while numbers may
    /// have spaces around them. A number that cannot be read gives 0, as does 99999999999, which is
    /// too big for an int, but -5 is kept.
    /// </summary>
    public static TheoryData<string, int, int, string, string?, short, string?, short> Messages => new()
    {
        // message, width, height, content, left text, left type, right text, right type
        { "width:600#height:400#contentText:维护中#btn:[{lbtnText:OK,lbtnType:1}]", 600, 400, "维护中", "OK", 1, null, 0 },
        { "width:700#height:450#contentText:New version#btn:[{lbtnText:Quit,lbtnType:0},{rbtnText:Continue,rbtnType:2}]", 700, 450, "New version", "Quit", 0, "Continue", 2 },
        { "btn:[{rbtnText:Go,rbtnType:3}]#contentText:any order#height:300#width:500", 500, 300, "any order", null, 0, "Go", 3 },
        { "width:wide#height:#contentText:x#btn:[{lbtnText:A,lbtnType:one},{rbtnText:B}]", 0, 0, "x", "A", 0, "B", 0 },
        { "width:600#height:400#contentText:no buttons", 600, 400, "no buttons", null, 0, null, 0 },
        { "", 0, 0, "", null, 0, null, 0 },
        { "width: 640 #contentText:  spaced  ", 640, 0, "  spaced  ", null, 0, null, 0 },
        { "width:99999999999#height:-5", 0, -5, "", null, 0, null, 0 },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void Parses_every_piece_and_leaves_bad_numbers_at_zero(string message, int w, int h, string content,
        string? left, short leftType, string? right, short rightType)
    {
        var info = new AdjustWindowInfo(message);
        Assert.Equal((w, h, content), (info.width, info.height, info.windowContent));
        // The count follows from the button texts present: a type alone is not tried here.
        Assert.Equal((left != null ? 1 : 0) + (right != null ? 1 : 0), info.btnCount);
        Assert.Equal(info.btnCount, info.btnList.Count);
        // Key 1 is the left button and key 2 the right, whatever else is present. A lone right
        // button "Go" is therefore found under 2, with key 1 missing.
        if (left != null) Assert.Equal((left, leftType), (info.btnList[1].btnText, info.btnList[1].btnType));
        else Assert.False(info.btnList.ContainsKey(1));
        if (right != null) Assert.Equal((right, rightType), (info.btnList[2].btnText, info.btnList[2].btnType));
        else Assert.False(info.btnList.ContainsKey(2));
    }
}
