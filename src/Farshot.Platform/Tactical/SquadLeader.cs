namespace Farshot.Platform;

/// <summary>
/// Leads a squad: what any member notices, all of them hear about at once, and the followers keep near the leader
/// while nothing is going on.
/// </summary>
public sealed class SquadLeader : Behaviour
{
    [SerializeField] private SquadFollower?[] _squad = Array.Empty<SquadFollower?>();
    private bool _sharing;

    /// <summary>The followers; setting it makes each of them follow this leader.</summary>
    public SquadFollower?[] squad
    {
        get => _squad;
        set
        {
            _squad = value ?? Array.Empty<SquadFollower?>();
            Link();
        }
    }

    public bool isAlive
    {
        get
        {
            var h = GetComponent<TacticalHealth>();
            return gameObject.activeInHierarchy && (h is null || !h.isDead);
        }
    }

    public override void Awake() => Link();

    private void Link()
    {
        for (int i = 0; i < _squad.Length; i++)
        {
            var f = _squad[i];
            if (f is null) continue;
            f.leader = this;
            f.slot = i;
        }
    }

    /// <summary>Tells the leader and every follower where <paramref name="target"/> is.</summary>
    public void Share(TacticalTarget target)
    {
        if (_sharing) return;
        _sharing = true;
        try
        {
            GetComponent<TacticalPerception>()?.Alert(target);
            foreach (var f in _squad)
            {
                if (f is null || !f.gameObject.activeInHierarchy) continue;
                var h = f.GetComponent<TacticalHealth>();
                if (h is not null && h.isDead) continue;
                f.GetComponent<TacticalPerception>()?.Alert(target);
            }
        }
        finally
        {
            _sharing = false;
        }
    }
}

/// <summary>A squad member: keeps its spot in the formation behind its leader while calm.</summary>
public sealed class SquadFollower : Behaviour
{
    public SquadLeader? leader;
    /// <summary>Place in the squad, set by the leader; picks the spot when <see cref="useOffset"/> is off.</summary>
    public int slot;
    /// <summary>Use <see cref="formationOffset"/> instead of the spot worked out from the slot.</summary>
    public bool useOffset;
    /// <summary>Spot relative to the leader (x right, z forward), when <see cref="useOffset"/> is on.</summary>
    public Vector3 formationOffset = new(-2f, 0f, -2f);
    /// <summary>How far from its spot the follower lets itself drift before walking back.</summary>
    public float slack = 1.5f;

    public bool HasLiveLeader => leader is not null && leader.isAlive;

    /// <summary>
    /// Where the follower should stand: by default a wedge behind the leader, alternating left and right, two
    /// metres between ranks.
    /// </summary>
    public Vector3 FormationSpot()
    {
        if (leader is null) return transform.position;
        var lt = leader.transform;
        Vector3 offset = formationOffset;
        if (!useOffset)
        {
            int rank = slot / 2 + 1;
            float side = slot % 2 == 0 ? -1f : 1f;
            offset = new Vector3(side * 2f * rank, 0f, -2f * rank);
        }
        return lt.position + Vector3.Transform(offset, lt.rotation);
    }
}
