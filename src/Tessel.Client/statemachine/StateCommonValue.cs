namespace Tessel;

/// <summary>Fixed limits and null ids shared by every state machine.</summary>
[ScriptVisible("Constants of the state machine.", Constants = true)]
public static class StateCommonValue
{
    public const uint NULL_STATE_ID = 65535;
    public const uint NULL_STATE_SINK_ID = 65535;
    public const uint MAX_STATE_SINK_NUM = 16;
    public const uint MAX_STATE_NUM = 64;
}
