namespace Tessel;

public enum StateComposeType
{
    SCT_NORMAL = 0,
    SCT_SUB = 1,
    SCT_COMPOSE = 2,
}
