#pragma warning disable CS8981 // the game's design names these fields in lower case
namespace Farshot.Game.Player;

/// <summary>
/// What the sniper rifle and the assault rifle share as a player's weapon: the scene's settings (hip, aim and
/// retract positions, fields of view, cameras, the fire point, sounds, ammunition, shell and muzzle parts) and the
/// runtime flags the HUD, the training and the player's body read. Each rifle's own controller derives from it.
/// </summary>
public abstract class RifleSettings : Behaviour
{
    public const int MaxShells = 10;
    public static readonly Vector3 ShellForce = new(20f, 80f, 0f);
    public static readonly Vector3 ShellTorque = new(35f, 45f, 0f);

    // ---- scene settings ---------------------------------------------------------------------
    public Vector3 normalposition;
    public Vector3 aimposition;
    public Vector3 retractPos;
    public float speed;
    public float normalFOV = 65f;
    public float aimFOV = 45f;
    public float weaponnormalFOV = 32f;
    public float weaponaimFOV = 20f;
    public Camera? Cam;
    public Camera? weaponcamera;
    public GameObject? weaponRoot;
    public bool twohanded;
    public GameObject? rayfirer;
    public int projectilecount = 1;
    public AudioSource? myAudioSource;
    public AudioSource? fireAudioSource;
    public AudioClip? emptySound, fireSound, readySound, reloadSound;
    public int ammo = 200;
    public int currentammo = 20;
    public int ammoToReload = 20;
    public GameObject? muzzle;
    public GameObject? clipShell;
    public GameObject? shell;
    public GameObject? shellPos;
    public float shellejectdelay;
    public GameObject? Hands;
    public GameObject[] GunMesh = [];
    public float DelayForShoot;
    public bool Ignorenow;

    // ---- runtime ----------------------------------------------------------------------------
    public float nextField;
    public float weaponnextfield;
    public bool canaim = true;
    public bool canfire = true;
    public bool canreload = true;
    public bool isreloading;
    public bool retract;
    public float audioTime;
    public bool Is_Fire;
    public bool Is_ReadyShoot;
    public List<GameObject> Bulletshells = new(MaxShells);

    /// <summary>Starts the rifle's own reload (clip and sound, or the magazine change).</summary>
    public abstract void reload();

    /// <summary>Puts the rifle in its ready state for the mission (or after a retract).</summary>
    public abstract void onstart();

    /// <summary>For the fire control: hold to fire, as fast as the ready flag allows.</summary>
    public void CheckFire(bool Is_FireInput)
    {
        if (canfire && !isreloading) Is_Fire = Is_FireInput;
    }

    public void OnShoot() => Is_ReadyShoot = true;

    public void doRetract() => retract = true;

    public void doNormal()
    {
        retract = false;
        onstart();
    }

    /// <summary>An empty clip reloads from the reserve; with the reserve empty too the trigger only clicks.</summary>
    protected void ReloadWhenEmpty()
    {
        if (currentammo <= 0)
        {
            if (ammo <= 0)
            {
                canfire = false;
                canreload = false;
                if (Input.GetButtonDown("Fire1"))
                {
                    if (myAudioSource is not null && myAudioSource && emptySound is not null) myAudioSource.PlayOneShot(emptySound);
                }
                else canreload = true;
            }
            else reload();
        }
    }

    // ---- timed steps and cases, the same for both rifles ----------------------------------

    // A shot's case ejection and a reload's lock and hidden clip wait out their delays as due times checked
    // after Update, not as a routine each: a shot or a reload then makes no garbage. Like the routines they
    // replace, each fires no earlier than the next frame, on the game clock (held while the game is paused),
    // and putting the rifle away drops them (a reload cut off stays marked as running, to be taken up again).
    private const int MaxPendingEjects = 16;
    [RuntimeOnly] private readonly (double Due, int Frame)[] _ejects = new (double, int)[MaxPendingEjects];
    [RuntimeOnly] private int _ejectHead, _ejectCount;
    [RuntimeOnly] private double _reloadDue = double.NaN, _clipDue = double.NaN;
    [RuntimeOnly] private int _reloadFrame, _clipFrame;

    /// <summary>Ejects a case after <paramref name="waitTime"/> seconds (at once for none).</summary>
    public void EjectShellAfter(float waitTime)
    {
        if (waitTime <= 0f)
        {
            EjectShellNow();
            return;
        }
        if (_ejectCount == MaxPendingEjects)
        {
            // A cadence faster than the ejection delay allows: the oldest case flies now.
            _ejectHead = (_ejectHead + 1) % MaxPendingEjects;
            _ejectCount--;
            EjectShellNow();
        }
        _ejects[(_ejectHead + _ejectCount) % MaxPendingEjects] = (Time.timeAsDouble + waitTime, Time.frameCount);
        _ejectCount++;
    }

    /// <summary>Marks the rifle reloading and unable to aim for <paramref name="waitTime"/> seconds.</summary>
    public void LockForReload(float waitTime)
    {
        isreloading = true;
        canaim = false;
        Due(ref _reloadDue, ref _reloadFrame, waitTime);
    }

    /// <summary>Hides the clip shell for <paramref name="waitTime"/> seconds.</summary>
    public void HideClipShellFor(float waitTime)
    {
        if (clipShell is not null && clipShell) clipShell.SetActive(false);
        Due(ref _clipDue, ref _clipFrame, waitTime);
    }

    // Two overlapping waits end at the earlier one's end, as two routines setting the same flag would.
    private static void Due(ref double due, ref int frame, float waitTime)
    {
        double at = Time.timeAsDouble + waitTime;
        if (!double.IsNaN(due) && due <= at) return;
        due = at;
        frame = Time.frameCount;
    }

    private static bool Ready(double due, int frame) => !double.IsNaN(due) && Time.frameCount > frame && Time.timeAsDouble >= due;

    public override void LateUpdate()
    {
        while (_ejectCount > 0 && Ready(_ejects[_ejectHead].Due, _ejects[_ejectHead].Frame))
        {
            _ejectHead = (_ejectHead + 1) % MaxPendingEjects;
            _ejectCount--;
            EjectShellNow();
        }
        if (Ready(_reloadDue, _reloadFrame))
        {
            _reloadDue = double.NaN;
            isreloading = false;
            canaim = true;
        }
        if (Ready(_clipDue, _clipFrame))
        {
            _clipDue = double.NaN;
            if (clipShell is not null && clipShell) clipShell.SetActive(true);
        }
    }

    public override void OnDisable()
    {
        // Put away (the object switched off): what was waiting is dropped, as routines stop with their object.
        if (gameObject.activeInHierarchy) return;
        _ejectCount = 0;
        _reloadDue = _clipDue = double.NaN;
    }

    // Cases made when the rifle is first armed, hidden until their shot: the first ten shots of a mission then
    // copy nothing in play. Each is switched on and off once here, so its physics body already exists (parked)
    // and its first flight makes nothing either.
    [RuntimeOnly] private readonly Stack<GameObject> _spareShells = new(MaxShells);

    protected void MakeSpareShells()
    {
        if (shell is null || !shell || _spareShells.Count + Bulletshells.Count >= MaxShells) return;
        while (_spareShells.Count + Bulletshells.Count < MaxShells)
        {
            var copy = Instantiate(shell, Vector3.Zero, Quaternion.Identity);
            copy.SetActive(true);
            copy.SetActive(false);
            _spareShells.Push(copy);
        }
    }

    /// <summary>The eleventh case reuses the first one that has hidden itself; with all ten still out, none.</summary>
    internal void EjectShellNow()
    {
        if (shell is null || !shell || shellPos is null || !shellPos) return;
        var at = shellPos.transform;
        if (Bulletshells.Count < MaxShells)
        {
            GameObject fresh;
            while (_spareShells.Count > 0 && !_spareShells.Peek()) _spareShells.Pop();
            if (_spareShells.Count > 0)
            {
                fresh = _spareShells.Pop();
                fresh.transform.SetPositionAndRotation(at.position, at.rotation);
            }
            else fresh = Instantiate(shell, at.position, at.rotation);
            // The template waits hidden on the rifle; its copies are the cases that fly.
            if (!fresh.activeSelf) fresh.SetActive(true);
            Bulletshells.Add(fresh);
            PushShell(fresh, false);
            return;
        }
        for (int i = 0; i < Bulletshells.Count; i++)
        {
            var s = Bulletshells[i];
            if (s is null || !s || s.activeSelf) continue;
            s.SetActive(true);
            s.transform.SetPositionAndRotation(at.position, at.rotation);
            PushShell(s, true);
            return;
        }
    }

    /// <summary>Throws a case out of the port, in the case's own axes; a reused one first loses what it was still doing.</summary>
    private static void PushShell(GameObject s, bool reused)
    {
        var body = s.GetComponent<Rigidbody>();
        if (body is null) return;
        if (reused)
        {
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
        }
        body.AddRelativeForce(ShellForce);
        body.AddRelativeTorque(ShellTorque);
    }
}
