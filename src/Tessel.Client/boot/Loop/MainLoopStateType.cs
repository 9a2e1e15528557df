namespace Tessel;

public enum MainLoopStateType
{
    Init = 0, UpdateConfig = 1, Language = 2, CheckAppUpdate = 3, LoadBg = 4,
    ExtractRes = 5, VersionFile = 6, UpdateRes = 7, PreRes = 8, IntoGame = 9,
}

public enum BackUpUrlState
{
    None = 0,
    /// <summary>The backup configuration address is in use.</summary>
    RUN = 1,
    END = 2,
    /// <summary>A newer configuration address was announced.</summary>
    NEW = 3,
}
