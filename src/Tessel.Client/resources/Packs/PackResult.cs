namespace Tessel;

/// <summary>Whether a pack has its published list: <c>Success</c> once loaded, <c>Faild</c> when it cannot be.</summary>
public enum PackResult
{
    None = 0,
    Success = 1,
    Faild = 2,
}
