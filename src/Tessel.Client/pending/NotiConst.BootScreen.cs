namespace Tessel;

// Boot-screen message names; the boot screen replaces this file with its full table.
public static partial class NotiConst
{
    public const string SHOW_MESSAGE = "SHOW_MESSAGE";
    public const string GOINTO_GAME = "GOINTO_GAME";
}
