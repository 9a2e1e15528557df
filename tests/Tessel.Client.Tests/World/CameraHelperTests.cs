/*
 * Exercises three camera helpers on a world stepped without a window: placing an object through
 * two cameras, turning billboards, and flying between waypoints. Each test first calls
 * ClientScene.ResetProcessState, directly or through Scene(), because Camera.main, World.Current
 * and WaypointCam.waypoints are static and would otherwise carry over from one test to the next.
 * The objects are then built, and a HeadlessHost steps the world so that the components can act
 * before their results are read.
 */
using System.Numerics;
using Tessel.Engine;

namespace Tessel.Client.Tests.Scene;

public class CameraHelperTests
{
    private static (CameraManager cm, Camera main, Camera ui) Scene()
    {
        var world = ClientScene.ResetProcessState();
        world.ScreenWidth = 1280;
        world.ScreenHeight = 720;
        var (main, ui) = ClientScene.BuildCameras(world);
        main.transform.position = new Vector3(10, 12, -4);
        main.transform.LookAt(new Vector3(10, 0, 6));
        var cm = new GameObject("host").AddComponent<CameraManager>();
        // Gives the manager a frame to run before the tests read the cameras it holds.
        new HeadlessHost(world).Step();
        return (cm, main, ui);
    }

    [Fact]
    public void The_manager_finds_the_start_up_cameras_and_places_a_board_where_the_world_point_shows()
    {
        var (cm, main, ui) = Scene();
        Assert.Same(main, cm.mMainCamera);
        Assert.Same(ui, cm.mUICamera);
        Assert.Same(main, Camera.main);

        // Without a transform only the position changes: its x and y are where the point shows on the screen.
        var point = new Vector3(12, 1.8f, 7);
        var screen = main.WorldToScreenPoint(point);
        cm.SetMainCameraToUICamera(null, point.X, point.Y, point.Z, 0);
        Assert.Equal(screen.X, cm.mPos.X, 2);
        Assert.Equal(screen.Y, cm.mPos.Y, 2);
        // The depth passed was 0, so a non-zero z shows that the argument is not what ends up here
        // when there is no transform.
        Assert.NotEqual(0f, cm.mPos.Z);

        // With one it stands there at the depth asked for, and the UI camera shows it over the world point.
        var board = new GameObject("board");
        cm.SetMainCameraToUICamera(board.transform, point.X, point.Y, point.Z, 5);
        Assert.Equal(new Vector3(cm.mPos.X, cm.mPos.Y, 5), board.transform.position);
        Assert.Equal(5f, cm.mPos.Z);
        // The board's world x and y are the screen coordinates themselves, so this holds only
        // while one UI camera unit covers one pixel, counted from the same corner.
        var shown = ui.WorldToScreenPoint(board.transform.position);
        Assert.Equal(screen.X, shown.X, 1);
        Assert.Equal(screen.Y, shown.Y, 1);
    }

    [Fact]
    public void A_billboard_turns_with_its_own_transform_when_one_is_set_and_with_the_main_camera_otherwise()
    {
        var (_, main, _) = Scene();
        var other = new GameObject("other");
        // A quarter turn differs from the main camera, which looks along +z and down, so the two
        // billboards cannot pass by sharing one rotation.
        other.transform.eulerAngles = new Vector3(0, 90, 0);
        var follower = new GameObject("follow main").AddComponent<Billboard>();
        var pinned = new GameObject("pinned").AddComponent<Billboard>();
        pinned.FollowCameraTransform = other.transform;
        new HeadlessHost(Tessel.Engine.World.Current).Step();
        // The dot product is the cosine of half the angle between the rotations, so 0.9999 allows
        // about 1.6 degrees.
        Assert.True(Quaternion.Dot(main.transform.rotation, follower.transform.rotation) > 0.9999f);
        Assert.True(Quaternion.Dot(other.transform.rotation, pinned.transform.rotation) > 0.9999f);
        Assert.Same(main.transform, follower.FollowCameraTransform);
    }

    [Fact]
    public void A_fly_through_visits_its_waypoints_in_a_loop_and_circles_a_single_one()
    {
        var world = ClientScene.ResetProcessState();
        var route = new GameObject("route");
        route.transform.position = new Vector3(0, 5, 0);
        foreach (var (name, p) in new[] { ("a", new Vector3(40, 5, 0)), ("b", new Vector3(40, 5, 40)) })
            new GameObject(name, route).transform.position = p;
        // The list is read below without a step, so the children must exist before this component
        // is added.
        route.AddComponent<WaypointCam>();
        Assert.Equal(new[] { "route", "a", "b" }, WaypointCam.waypoints.Select(t => t.gameObject.name));

        var cam = new GameObject("fly").AddComponent<FlyCam>();
        cam.transform.position = new Vector3(0, 5, -30);
        cam.rotateSpeed = 3;
        var host = new HeadlessHost(world);
        var seen = new List<int>();
        // The step limit makes a stuck flight fail the comparison below instead of looping
        // forever.
        for (int i = 0; i < 60 * 60 && seen.Count < 5; i++)
        {
            host.Step();
            if (seen.Count == 0 || seen[^1] != cam.currentWaypoint) seen.Add(cam.currentWaypoint);
        }
        Assert.Equal(new[] { 0, 1, 2, 0, 1 }, seen);

        // One waypoint: the object keeps going round it, never far and never stopping on it.
        ClientScene.ResetProcessState();
        new GameObject("alone").AddComponent<WaypointCam>();
        Assert.Single(WaypointCam.waypoints);
        var solo = new GameObject("fly").AddComponent<FlyCam>();
        solo.transform.position = new Vector3(30, 0, 0);
        host = new HeadlessHost(Tessel.Engine.World.Current);
        float far = 0, near = float.MaxValue;
        for (int i = 0; i < 60 * 30; i++)
        {
            host.Step();
            // The first 600 steps cover the approach from 30 units away; only the remaining 1200
            // are measured.
            if (i < 60 * 10) continue;
            // The single waypoint was left at the origin, so the length of the position is the
            // distance to it.
            float d = solo.transform.position.Length();
            far = Math.Max(far, d);
            near = Math.Min(near, d);
        }
        Assert.Equal(0, solo.currentWaypoint);
        Assert.True(far < 40, $"flew off to {far}");
        Assert.True(near > 0.5f, $"stopped on the point ({near})");
    }
}
