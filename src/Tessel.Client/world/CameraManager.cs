using System.Numerics;
using Tessel.Engine;

namespace Tessel;

/// <summary>
/// Places UI objects over points of the 3-D world (name boards, damage numbers): a point goes through the main camera
/// to the screen and back through the UI camera into the UI's world. The cameras are the start-up scene's
/// "root/MainCameraRoot/MainCamera" and "root/UICamera", found before the first frame.
/// </summary>
[ScriptVisible("Projects world points through the main camera onto the UI camera (name boards over characters).")]
public sealed class CameraManager : Manager
{
    public const string MainCameraPath = "root/MainCameraRoot/MainCamera";
    public const string UICameraPath = "root/UICamera";

    [ScriptVisible("The camera that sees the world.")]
    public Camera? mMainCamera;
    [ScriptVisible("The camera the UI is drawn through.")]
    public Camera? mUICamera;
    /// <summary>The last position worked out, in the UI camera's world.</summary>
    [ScriptVisible("The last position SetMainCameraToUICamera worked out, in the UI camera's world.", ReadOnly = true)]
    public Vector3 mPos;

    protected override void Start()
    {
        mUICamera = GameObject.Find(UICameraPath)?.GetComponent<Camera>();
        mMainCamera = GameObject.Find(MainCameraPath)?.GetComponent<Camera>();
        if (mUICamera == null || mMainCamera == null)
            Log.Warning($"CameraManager: the scene has no camera at {(mMainCamera == null ? MainCameraPath : UICameraPath)}");
    }

    /// <summary>
    /// Projects the world point (x, y, z) through the main camera and back through the UI camera into <see cref="mPos"/>;
    /// when <paramref name="tra"/> is given it is placed there, at <paramref name="depth"/> in the UI's world.
    /// </summary>
    [ScriptVisible("Projects the world point (x, y, z) onto the UI camera's world into mPos; moves tra there (z = depth) when given.")]
    public void SetMainCameraToUICamera(Transform? tra, float x, float y, float z, float depth)
    {
        if (mMainCamera == null || mUICamera == null || !Alive(mMainCamera) || !Alive(mUICamera)) return;
        var screen = mMainCamera.WorldToScreenPoint(new Vector3(x, y, z));
        mPos = mUICamera.ScreenToWorldPoint(screen);
        if (tra == null || tra.IsDestroyed) return;
        mPos.Z = depth;
        tra.position = new Vector3(mPos.X, mPos.Y, depth);
    }
}

/// <summary>Keeps its object turned the way a camera looks (the main camera's unless another transform is set).</summary>
[ScriptVisible("Keeps its object turned the way a camera looks.")]
public sealed class Billboard : Component
{
    [ScriptVisible("The transform to turn with (the main camera's when unset).")]
    public Transform? FollowCameraTransform;

    // After every update: the camera has moved for this frame by then.
    protected override void LateUpdate()
    {
        if (FollowCameraTransform == null || FollowCameraTransform.IsDestroyed)
        {
            FollowCameraTransform = null;
            var main = Camera.main;
            if (main == null) return;
            FollowCameraTransform = main.transform;
        }
        transform.rotation = FollowCameraTransform.rotation;
    }
}

/// <summary>The waypoints of a scene fly-through: the transforms of its own object and everything below it.</summary>
[ScriptVisible("Marks the waypoints of a fly-through: its object and everything below it, in order.")]
public sealed class WaypointCam : Component
{
    /// <summary>Shown in an editor only.</summary>
    public Color WaypointsColor = Color.yellow;
    public bool draw = true;

    /// <summary>The waypoints of the fly-through made last: the object first, then its descendants in hierarchy order.</summary>
    public static Transform[] waypoints = [];

    protected override void Awake()
    {
        var list = new List<Transform>();
        Collect(gameObject, list);
        waypoints = list.ToArray();

        static void Collect(GameObject g, List<Transform> into)
        {
            into.Add(g.transform);
            foreach (var c in g.children) Collect(c, into);
        }
    }
}

/// <summary>Flies its object through <see cref="WaypointCam.waypoints"/> in a loop, turning smoothly toward each in turn.</summary>
[ScriptVisible("Flies its object along the waypoints of the WaypointCam, in a loop.")]
public sealed class FlyCam : Component
{
    [ScriptVisible("The waypoint flown toward.")]
    public int currentWaypoint;
    [ScriptVisible("How fast the object turns toward the waypoint.")]
    public float rotateSpeed = 1;
    [ScriptVisible("Forward speed in units per second.")]
    public float moveSpeed = 10;
    [ScriptVisible("The distance at which a waypoint counts as reached.")]
    public float magnitudeMax = 10;

    protected override void Update()
    {
        var points = WaypointCam.waypoints;
        if (points.Length == 0) return;
        if (currentWaypoint < 0 || currentWaypoint >= points.Length) currentWaypoint = 0;
        var target = points[currentWaypoint];
        if (target == null || target.IsDestroyed) return;
        var t = transform;
        var goal = target.position;
        var local = t.InverseTransformPoint(goal);
        float dt = Time.deltaTime;
        var toward = goal - t.position;
        if (toward.LengthSquared() > 1e-12f)
            t.rotation = Quaternion.Slerp(t.rotation, Transform.LookRotation(toward, Vector3.UnitY), Math.Clamp(dt * rotateSpeed, 0, 1));
        t.position += t.forward * moveSpeed * dt;
        if (local.Length() < magnitudeMax) currentWaypoint = (currentWaypoint + 1) % points.Length;
    }
}
