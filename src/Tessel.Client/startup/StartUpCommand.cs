/*
 * Completes the manager set that Main began, as the command registered for the facade's start-up.
 * The order of registration is part of the behaviour: a manager that the boot needs on entering
 * "Init" belongs above the game manager, and code run by that entry cannot count on those below
 * it.
 */
namespace Tessel;

/// <summary>Runs once, for "StartUp": registers the remaining managers on the host object.</summary>
public sealed class StartUpCommand : ICommand
{
    public void Execute(IMessage message)
    {
        var f = AppFacade.Instance;
        f.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));

        f.AddManager<PanelManager>(ManagerName.Panel);
        // Takes the host's first audio source for music, so ClientScene must have added that
        // source already.
        f.AddManager<SoundManager>(ManagerName.Sound);
        f.AddManager<MovieManager>(ManagerName.Movie);
        f.AddManager<TimerManager>(ManagerName.Timer);
        f.AddManager<NetworkManager>(ManagerName.Network);
        f.AddManager<ResourceManager>(ManagerName.Resource);
        f.AddManager<DownLoadResManager>(ManagerName.DownLoadRes);
        f.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
        // Creating the game manager builds the boot pipeline and enters "Init" before the managers below exist.
        f.AddManager<GameManager>(ManagerName.Game);

        f.AddManager<DBParserManager>(ManagerName.DBParserManager);
        f.AddManager<MapManager>(ManagerName.Map);
        f.AddManager<GameMachineManager>(ManagerName.GameMachineManager);
        f.AddManager<LogicManager>(ManagerName.Logic);
        f.AddManager<OutsideResourceManager>(ManagerName.OutsideResource);
        f.AddManager<ParticleManager>(ManagerName.Particle);
        // Error reports made before this point wait in their queue, since this manager's frame
        // step is what posts them.
        f.AddManager<HTTPManager>(ManagerName.HTTPManager);
        f.AddManager<CookiesManager>(ManagerName.CookiesManager);
        f.AddManager<AfterImageManager>(ManagerName.AfterImageManager);

        Facade.AppGameManager.AddComponent<AppPaused>();
    }
}
