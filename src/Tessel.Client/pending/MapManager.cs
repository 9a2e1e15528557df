namespace Tessel;

// Registered so that the registry is complete; its own subsystem replaces this file.
public class MapManager : Manager
{
}
