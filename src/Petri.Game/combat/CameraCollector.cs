using System.Collections;
using System.Numerics;
using Petri.Engine;

/// <summary>
/// Sits on the play camera: steps the view between slots, routes every finger to collecting or to the tap attack
/// (decided when it touches down), keeps the attack rate limit, and shakes the camera on hits.
/// </summary>
public sealed partial class CameraCollector : SceneComponent
{
    private const int HitBufferSize = 100;
    private static CameraCollector? _instance;

    public int hitLayer;
    public int collectLayer;
    public float collectionRadius = 0.45f;
    private bool attacking;
    private Camera? cam;
    public Vector3 targetPos;
    public float smoothTime = 0.35f;
    private Vector3 vel;
    private float attackInterval = 0.025f;
    private bool canAttack;
    private float attackTimer;
    private Vector3 minPos;
    private Vector3 maxPos;
    private readonly RaycastHit[] hitInfoCollection = new RaycastHit[HitBufferSize];
    public Material? trailMat;
    private bool isShaking;
    public int scrollIndex;

    private Action<Finger>? onDown;
    private Action<Finger>? onUp;
    private Action<Finger>? onUpdate;

    /// <summary>The registered instance; null before registration.</summary>
    public static CameraCollector Active => _instance!;

    public bool IsShaking => isShaking;

    public bool Attacking => attacking;

    protected override void OnCreated() => Singleton.RegisterOrDestroy(ref _instance, this);

    protected override void OnStart()
    {
        cam = Get<Camera>();
        minPos = targetPos = Owner.Position;
        onUpdate = OnFingerUpdate;
        onDown = OnFingerDown;
        onUp = OnFingerUp;
        World.Input.FingerUpdate += onUpdate;
        World.Input.FingerDown += onDown;
        World.Input.FingerUp += onUp;
        int c = VirusManager.Active.CurrentVirusIndex();
        maxPos = minPos + new Vector3(0f, 3.5f * c, 0f);
        scrollIndex = c;
    }

    protected override void OnDestroyed()
    {
        World.Input.FingerUpdate -= onUpdate;
        World.Input.FingerDown -= onDown;
        World.Input.FingerUp -= onUp;
    }

    /// <summary>Moves the view one slot up or down, within slot 0 and the current virus.</summary>
    public void SetCameraTarget(bool up)
    {
        scrollIndex += up ? 1 : -1;
        int c = VirusManager.Active.CurrentVirusIndex();
        if (scrollIndex > c)
        {
            scrollIndex = c;
        }

        if (scrollIndex < 0)
        {
            scrollIndex = 0;
        }

        maxPos = minPos + new Vector3(0f, 3.5f * c, 0f);
    }

    protected override void OnFrame()
    {
        int c = VirusManager.Active.CurrentVirusIndex();
        float progress = Math.Clamp(scrollIndex / (float)(c == 0 ? 1 : c), 0f, 1f);
        targetPos = minPos + (maxPos - minPos) * progress;
        maxPos = minPos + new Vector3(0f, 3.5f * c, 0f);
        Owner.Position = VectorMath.SmoothDamp(Owner.Position, targetPos, ref vel, smoothTime, Clock.SmoothDeltaTime);
        attackTimer += Clock.SmoothDeltaTime;
        canAttack = attackTimer >= attackInterval;
    }

    private void OnFingerDown(Finger finger)
    {
        cam ??= Get<Camera>();
        if (cam is null)
        {
            attacking = false;
            return;
        }

        attacking = World.Physics.Raycast(finger.GetRay(cam), cam.FarClip, hitLayer, out _);
    }

    private void OnFingerUp(Finger finger) => attacking = false;

    private void OnFingerUpdate(Finger finger)
    {
        Camera? main = World.MainCamera;
        if (main is null || cam is null)
        {
            return;
        }

        Ray ray = finger.GetRay(main);
        if (!attacking)
        {
            if (finger.IsOverGui)
            {
                return;
            }

            int n = World.Physics.SphereCast(ray, collectionRadius, hitInfoCollection, cam.FarClip, collectLayer);
            for (int i = 0; i < n; i++)
            {
                hitInfoCollection[i].Object.Get<ICollectible>()?.Collect();
            }

            return;
        }

        if (World.Physics.Raycast(ray, cam.FarClip, hitLayer, out RaycastHit hit) && canAttack)
        {
            LaunchAt(hit);
        }
    }

    /// <summary>Shakes the camera by a shrinking random offset; the smoothing pulls it back.</summary>
    public IEnumerator ShakeRoutine(float duration, float magnitude)
    {
        isShaking = true;
        float t = 0f;
        while (t < duration)
        {
            float r1 = World.Random.Range(-1f, 1f);
            float r2 = World.Random.Range(-1f, 1f);
            Owner.Position += new Vector3(r1 * magnitude, r2 * magnitude, 0f);
            yield return null;
            t += Clock.SmoothDeltaTime;
        }

        isShaking = false;
    }
}
