namespace Tessel;

/// <summary>
/// The application's platform side, reached through one channel of JSON texts ({"module":..,"func":..,"data":..}):
/// on a phone the application's activity, on a desktop <see cref="DesktopPlatform"/>. Its own messages to the game
/// go to the text handler it is connected to, on the main thread.
/// </summary>
public interface IPlatformActivity
{
    /// <summary>Where the platform's messages to the game go (the SDK manager's incoming-message entry).</summary>
    void Connect(Action<string> toGame);

    void GameCallInto(string data);
    int CallIntFunc(string data);
    bool CallBoolFunc(string data);
    string CallStringFunc(string data);
}
