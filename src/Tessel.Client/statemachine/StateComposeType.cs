/*
 * Gives each kind of state a fixed number.
 */
namespace Tessel;

[ScriptVisible("Kinds of state: normal, sub-state, composed.")]
public enum StateComposeType
{
    /// <summary>
    /// Zero, so an unset field reads as normal.
    /// </summary>
    SCT_NORMAL = 0,
    SCT_SUB = 1,
    SCT_COMPOSE = 2,
}
