namespace Farshot.Game.Player;

/// <summary>
/// Hands out reusable copies of short-lived objects (tracers, muzzle flashes, hit effects, grenades, blasts) so
/// that a firefight creates no objects once the lists are full. A copy is free while inactive; effects hide
/// themselves to come back. The caller places what it gets.
/// </summary>
public sealed class Poolmanager : Behaviour
{
    public const int BulletPoolSize = 20;
    public const int EffectPoolSize = 10;

    public static Poolmanager? Obj;

    public GameObject? BulletRifle;
    public GameObject? Bulletshotgun;
    public GameObject? Bulletsmg;
    public GameObject? Bulletsniper;
    public GameObject? Muzzleflsheffect;
    public GameObject? Hiteffect;
    public GameObject? Granade1;
    public GameObject? Grande2;
    public GameObject? Expolosion1;
    public GameObject? Expolosion2;

    public List<GameObject> Bulletriflepool = new(BulletPoolSize);
    public List<GameObject> Bulletshotgunpool = new(BulletPoolSize);
    public List<GameObject> Bulletsmgpool = new(BulletPoolSize);
    public List<GameObject> Bulletsniperpool = new(BulletPoolSize);
    public List<GameObject> Muzzleeffectpool = new(BulletPoolSize);
    public List<GameObject> Hiteffectpool = new(EffectPoolSize);
    public List<GameObject> Granade1pool = new(EffectPoolSize);
    public List<GameObject> Granade2pool = new(EffectPoolSize);
    public List<GameObject> Explosion1pool = new(EffectPoolSize);
    public List<GameObject> Explosion2pool = new(EffectPoolSize);

    // Copies made ahead of need while the mission is built, so the first shots of a firefight create nothing.
    // Only hidden templates are copied ahead (their copies start hidden and wake when first shown, as a fresh
    // copy would); a copy is moved into its kind's list when a request would otherwise have made one.
    // With each template's spares, what the template is made of: its copies are kept for the next mission under it.
    [RuntimeOnly] private readonly Dictionary<GameObject, (Stack<GameObject> Copies, string Key)> _spares = new(ReferenceEqualityComparer.Instance);

    public override void Awake() => Obj = this;

    public override void Start() => Prewarm();

    /// <summary>Makes each hidden template's copies ahead of need (up to its kind's size); the lists still start empty.</summary>
    public void Prewarm()
    {
        Reserve(BulletRifle, Bulletriflepool, BulletPoolSize);
        Reserve(Bulletshotgun, Bulletshotgunpool, BulletPoolSize);
        Reserve(Bulletsmg, Bulletsmgpool, BulletPoolSize);
        Reserve(Bulletsniper, Bulletsniperpool, BulletPoolSize);
        Reserve(Muzzleflsheffect, Muzzleeffectpool, BulletPoolSize);
        Reserve(Hiteffect, Hiteffectpool, EffectPoolSize);
        Reserve(Granade1, Granade1pool, EffectPoolSize);
        Reserve(Grande2, Granade2pool, EffectPoolSize);
        Reserve(Expolosion1, Explosion1pool, EffectPoolSize);
        Reserve(Expolosion2, Explosion2pool, EffectPoolSize);
    }

    private void Reserve(GameObject? template, List<GameObject> list, int size)
    {
        if (template is null || !template || template.activeSelf || _spares.ContainsKey(template)) return;
        var spares = new Stack<GameObject>(size);
        string key = KeptCopies.KeyOf(template);
        for (int i = list.Count; i < size; i++) spares.Push(KeptCopies.Take(template, key, template.transform.position, template.transform.rotation));
        _spares[template] = (spares, key);
    }

    private GameObject Copy(GameObject template)
    {
        if (!template.activeSelf && _spares.TryGetValue(template, out var kept))
        {
            while (kept.Copies.Count > 0)
            {
                var spare = kept.Copies.Pop();
                if (spare is null || !spare) continue;
                spare.transform.SetPositionAndRotation(template.transform.position, template.transform.rotation);
                return spare;
            }
        }
        return Instantiate(template, template.transform.position, template.transform.rotation);
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(Obj, this)) Obj = null;
        // The copies made ahead outlive the scene: the next mission's pool takes them instead of making its own.
        GiveBack(BulletRifle, Bulletriflepool);
        GiveBack(Bulletshotgun, Bulletshotgunpool);
        GiveBack(Bulletsmg, Bulletsmgpool);
        GiveBack(Bulletsniper, Bulletsniperpool);
        GiveBack(Muzzleflsheffect, Muzzleeffectpool);
        GiveBack(Hiteffect, Hiteffectpool);
        GiveBack(Granade1, Granade1pool);
        GiveBack(Grande2, Granade2pool);
        GiveBack(Expolosion1, Explosion1pool);
        GiveBack(Expolosion2, Explosion2pool);
        _spares.Clear();
    }

    private void GiveBack(GameObject? template, List<GameObject> list)
    {
        if (template is null || !_spares.TryGetValue(template, out var kept)) return;
        foreach (var copy in list) KeptCopies.Give(kept.Key, copy);
        list.Clear();
        while (kept.Copies.Count > 0) KeptCopies.Give(kept.Key, kept.Copies.Pop());
    }

    public GameObject? Getriflebulletobj() => Take(BulletRifle, Bulletriflepool, BulletPoolSize, nameof(BulletRifle));
    public GameObject? GetShotgunbulletobj() => Take(Bulletshotgun, Bulletshotgunpool, BulletPoolSize, nameof(Bulletshotgun));
    public GameObject? GetSmgbulletobj() => Take(Bulletsmg, Bulletsmgpool, BulletPoolSize, nameof(Bulletsmg));
    public GameObject? GetSniperbulletobj() => Take(Bulletsniper, Bulletsniperpool, BulletPoolSize, nameof(Bulletsniper));
    public GameObject? GetMuzzleeffectobj() => Take(Muzzleflsheffect, Muzzleeffectpool, BulletPoolSize, nameof(Muzzleflsheffect));
    public GameObject? GetHiteffectobj() => Take(Hiteffect, Hiteffectpool, EffectPoolSize, nameof(Hiteffect));
    public GameObject? GetGrande1obj() => Take(Granade1, Granade1pool, EffectPoolSize, nameof(Granade1));
    public GameObject? GetGrande2obj() => Take(Grande2, Granade2pool, EffectPoolSize, nameof(Grande2));
    public GameObject? GetExplosion1obj() => Take(Expolosion1, Explosion1pool, EffectPoolSize, nameof(Expolosion1));
    public GameObject? GetExplosion2obj() => Take(Expolosion2, Explosion2pool, EffectPoolSize, nameof(Expolosion2));

    /// <summary>
    /// The first requests fill the list with fresh copies (left in the template's own active state); once it is
    /// full, the first inactive copy in list order is activated and handed out, or none when all are busy.
    /// </summary>
    private GameObject? Take(GameObject? template, List<GameObject> list, int size, string kind)
    {
        if (list.Count < size)
        {
            if (template is null || !template)
            {
                Debug.LogWarning($"Poolmanager on '{name}' has no {kind} template; nothing handed out");
                return null;
            }
            var copy = Copy(template);
            list.Add(copy);
            return copy;
        }
        for (int i = 0; i < list.Count; i++)
        {
            var go = list[i];
            if (go is null || !go)
            {
                // Something destroyed a pooled copy (a scene unload mid-frame): make a fresh one in its place.
                if (template is null || !template) continue;
                list[i] = Copy(template);
                return list[i];
            }
            if (go.activeSelf) continue;
            go.SetActive(true);
            return go;
        }
        return null;
    }
}
