namespace Tessel;

/// <summary>
/// Receives a state's enter, update and quit calls. A base class rather than an interface so that
/// listener kinds only override what they use; the owner calls <see cref="Free"/> when it lets go.
/// </summary>
public abstract class IGameStateListner
{
    public virtual void OnStateEnter(GameState pCurState) { }
    public virtual void OnStateQuit(GameState pCurState) { }
    public virtual void OnStateUpdate(GameState pCurState, float elapseTime) { }
    public abstract void Free();
}
