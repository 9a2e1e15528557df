namespace Tessel;

/// <summary>The messages the boot screen handles; every sender uses these names.</summary>
public static partial class NotiConst
{
    public const string UPDATE_MESSAGE = "UpdateMessage";
    public const string UPDATE_EXTRACT = "UpdateExtract";
    public const string UPDATE_PROGRESS = "UpdateProgress";
    public const string SHOW_WINDOW_TEXT = "SHOW_WINDOW_TEXT";
    public const string SHOW_MESSAGE = "SHOW_MESSAGE";
    public const string TRY_LOAD_CONFIG = "TRY_LOAD_CONFIG";
    public const string UPDATE_ENSURE = "UPDATE_ENSURE";
    public const string UPDATE_APP_MESSAGE = "UPDATE_APP_MESSAGE";
    public const string UPDATE_CDN_MSG = "UPDATE_CDN_MSG";
    public const string UPDATE_RES_MD5_ERROR = "UPDATE_RES_MD5_ERROR";
    /// <summary>The update's downloads wait: the content servers keep failing (retry or quit).</summary>
    public const string UPDATE_NET_ERROR = "UPDATE_NET_ERROR";
    /// <summary>The update's downloads wait: the data folder's disk is full (retry or quit).</summary>
    public const string UPDATE_DISK_FULL = "UPDATE_DISK_FULL";
    public const string CONFIRM_IOS_ALPHA = "CONFIRM_IOS_ALPHA";
    public const string ENTER_PRE_RES_STATE = "ENTER_PRE_RES_STATE";
    public const string DOWNLOAD_CUSTOM_BG = "DOWNLOAD_CUSTOM_BG";
    public const string SHOW_ADJUST_WINDOW = "SHOW_ADJUST_WINDOW";
    public const string SHOW_LANGUAGE_WINDOW = "SHOW_LANGUAGE_WINDOW";
    public const string GOINTO_GAME = "GOINTO_GAME";

    /// <summary>Every message the boot screen subscribes to, in table order.</summary>
    public static readonly string[] BootScreenMessages =
    {
        UPDATE_MESSAGE, UPDATE_EXTRACT, UPDATE_PROGRESS, SHOW_WINDOW_TEXT, SHOW_MESSAGE, TRY_LOAD_CONFIG, UPDATE_ENSURE,
        UPDATE_APP_MESSAGE, UPDATE_CDN_MSG, UPDATE_RES_MD5_ERROR, UPDATE_NET_ERROR, UPDATE_DISK_FULL, CONFIRM_IOS_ALPHA, ENTER_PRE_RES_STATE,
        DOWNLOAD_CUSTOM_BG, SHOW_ADJUST_WINDOW, SHOW_LANGUAGE_WINDOW, GOINTO_GAME,
    };
}
