using System.Globalization;

namespace Farshot.Game.Content.Player;

/// <summary>The named parts of a built rifle that the weapon controller and the scene wiring need.</summary>
public sealed class RifleParts
{
    public required GameObject Root;
    /// <summary>Every part of the rifle, by name; most are drawn through its merged body in <see cref="Drawn"/>.</summary>
    public required GameObject[] Meshes;
    /// <summary>What draws the rifle (its merged body and the parts drawn on their own); hidden while the scope is up.</summary>
    public required GameObject[] Drawn;
    /// <summary>At the muzzle, pointing along the barrel; starts inactive.</summary>
    public required GameObject Muzzle;
    /// <summary>The magazine (or, for an internal magazine, the floor plate), hidden through the first half of a reload.</summary>
    public required GameObject ClipShell;
    /// <summary>Where spent cases leave the ejection port.</summary>
    public required GameObject ShellPos;
    /// <summary>Under the scope's axis, at the muzzle: shots leave along its forward axis.</summary>
    public required GameObject FirePoint;
    /// <summary>Where the trigger hand and the supporting hand hold the rifle.</summary>
    public required GameObject RightHandPos, LeftHandPos;
}

/// <summary>
/// Builds the player's rifles from a few measures (length, barrel, stock, scope, colours), so each of the 27
/// reads as its own weapon at a glance. Muzzle toward +Z, trigger at the origin, scope axis at the origin's
/// height plus the scope's radius; a metre-scale model.
/// </summary>
public static class RifleModels
{
    private static readonly Dictionary<string, Material> s_materials = new();

    public static Material MaterialFor(string hex, bool unlit = false, float emission = 0f)
    {
        string key = hex + (unlit ? "/u" : "") + (emission > 0 ? "/e" + emission.ToString(CultureInfo.InvariantCulture) : "");
        lock (s_materials)
        {
            if (s_materials.TryGetValue(key, out var m)) return m;
            var c = ParseColour(hex);
            m = new Material(c) { name = "Rifle " + key, unlit = unlit, emission = c * emission };
            s_materials[key] = m;
            return m;
        }
    }

    /// <summary>"#rrggbb" to a colour; anything else is logged and drawn mid grey.</summary>
    public static Color ParseColour(string? hex)
    {
        if (hex is { Length: 7 } && hex[0] == '#' &&
            int.TryParse(hex.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int v))
            return Color.FromBytes((byte)(v >> 16), (byte)(v >> 8), (byte)v);
        Debug.LogWarning($"Colour '{hex}' is not #rrggbb; drawn grey");
        return Color.gray;
    }

    /// <summary>One rifle under <paramref name="parent"/> (or at the root), named after the weapon.</summary>
    public static RifleParts Build(WeaponSpec spec, Transform? parent)
    {
        if (spec.Assault) return BuildAssault(spec, parent);
        var look = spec.Model;
        var root = new GameObject($"Rifle{spec.Index} {spec.Name}");
        if (parent is not null) root.transform.SetParent(parent, false);
        var meshes = new List<GameObject>(16);
        var body = MaterialFor(look.Body);
        var metal = MaterialFor(look.Metal);
        var glass = MaterialFor("#0a1420");

        float length = Mathf.Clamp(look.Length, 0.6f, 1.8f);
        float barrelLength = Mathf.Clamp(look.BarrelLength, 0.2f, length);
        float br = Mathf.Clamp(look.BarrelRadius, 0.006f, 0.03f);
        bool bullpup = look.Stock == "bullpup";

        // A bullpup carries its action behind the grip, which is what makes it short for its barrel.
        float receiverLength = 0.26f;
        float receiverCentre = bullpup ? -0.12f : 0.06f;
        float receiverFront = receiverCentre + receiverLength / 2f;
        float muzzleZ = receiverFront + barrelLength;

        meshes.Add(Box(root, "Receiver", metal, new Vector3(0, -0.01f, receiverCentre), new Vector3(0.05f, 0.065f, receiverLength)));
        meshes.Add(Rod(root, "Barrel", metal, new Vector3(0, 0f, receiverFront + barrelLength / 2f), br, barrelLength));
        if (look.MuzzleBrake)
            meshes.Add(Rod(root, "MuzzleBrake", metal, new Vector3(0, 0f, muzzleZ - 0.03f), br * 1.9f, 0.06f));

        // Fore-end under the barrel, in the stock's material.
        float foreLength = Mathf.Min(barrelLength * 0.55f, 0.38f);
        meshes.Add(Box(root, "Forend", body, new Vector3(0, -0.035f, receiverFront + foreLength / 2f), new Vector3(0.055f, 0.05f, foreLength)));

        // Pistol grip, raked back.
        meshes.Add(Box(root, "Grip", body, new Vector3(0, -0.09f, -0.02f), new Vector3(0.035f, 0.1f, 0.045f), new Vector3(18f, 0, 0)));
        meshes.Add(Box(root, "TriggerGuard", metal, new Vector3(0, -0.06f, 0.03f), new Vector3(0.012f, 0.012f, 0.07f)));

        float stockEnd = bullpup ? receiverCentre - receiverLength / 2f - 0.08f : muzzleZ - length;
        stockEnd = Mathf.Min(stockEnd, -0.18f);
        BuildStock(root, look.Stock, body, metal, bullpup ? receiverCentre - receiverLength / 2f : -0.04f, stockEnd, meshes);

        // Scope: tube, objective bell, eyepiece, two rings.
        float sl = Mathf.Clamp(look.ScopeLength, 0.15f, 0.5f);
        float sr = Mathf.Clamp(look.ScopeRadius, 0.015f, 0.04f);
        float scopeY = 0.075f + sr;
        float scopeZ = receiverCentre + 0.02f;
        meshes.Add(Rod(root, "ScopeTube", metal, new Vector3(0, scopeY, scopeZ), sr, sl));
        meshes.Add(Rod(root, "ScopeBell", metal, new Vector3(0, scopeY, scopeZ + sl / 2f + 0.03f), sr * 1.45f, 0.06f));
        meshes.Add(Rod(root, "ScopeLens", glass, new Vector3(0, scopeY, scopeZ + sl / 2f + 0.061f), sr * 1.3f, 0.004f));
        meshes.Add(Rod(root, "Eyepiece", metal, new Vector3(0, scopeY, scopeZ - sl / 2f - 0.02f), sr * 1.25f, 0.045f));
        foreach (float dz in new[] { -sl * 0.3f, sl * 0.3f })
            meshes.Add(Box(root, "ScopeRing", metal, new Vector3(0, (scopeY + 0.02f) / 2f, scopeZ + dz), new Vector3(0.02f, scopeY - 0.02f, 0.018f)));

        if (spec.BoltAction)
        {
            meshes.Add(Rod(root, "BoltHandle", metal, new Vector3(0.045f, 0.0f, receiverCentre - 0.06f), 0.006f, 0.05f, new Vector3(0, 0, 90f)));
            meshes.Add(Ball(root, "BoltKnob", metal, new Vector3(0.072f, 0.0f, receiverCentre - 0.06f), 0.016f));
        }

        GameObject clipShell = look.Magazine
            ? Box(root, "Magazine", metal, new Vector3(0, -0.085f, receiverCentre + 0.04f), new Vector3(0.035f, 0.09f, 0.075f), new Vector3(-8f, 0, 0))
            : Box(root, "FloorPlate", metal, new Vector3(0, -0.047f, receiverCentre + 0.04f), new Vector3(0.04f, 0.01f, 0.08f));
        meshes.Add(clipShell);

        if (look.Bipod)
        {
            float bz = receiverFront + foreLength * 0.9f;
            meshes.Add(Rod(root, "BipodLeg", metal, new Vector3(-0.03f, -0.16f, bz), 0.005f, 0.22f, new Vector3(0, 0, -12f)));
            meshes.Add(Rod(root, "BipodLeg", metal, new Vector3(0.03f, -0.16f, bz), 0.005f, 0.22f, new Vector3(0, 0, 12f)));
        }

        Detail(root, meshes, metal, body, receiverCentre, receiverLength, scopeY, scopeZ, sl, sr, muzzleZ);

        var muzzle = BuildMuzzleFlash(root.transform, new Vector3(0, 0, muzzleZ + 0.02f), br);
        var shellPos = Empty(root, "ShellPos", new Vector3(0.03f, 0.02f, receiverCentre + 0.02f));
        var firePoint = Empty(root, "FirePoint", new Vector3(0, scopeY, muzzleZ));
        var right = Empty(root, "RightHandPos", new Vector3(0, -0.08f, -0.02f));
        var left = Empty(root, "LeftHandPos", new Vector3(0, -0.05f, receiverFront + foreLength * 0.6f));
        // Thirty-odd small parts are one draw; the magazine stays apart for the reload to hide.
        var drawn = MeshMerge.Merge(root.transform, meshes, "RifleBody", "rifle " + spec.Index, keep: clipShell);

        return new RifleParts
        {
            Root = root,
            Meshes = meshes.ToArray(),
            Drawn = drawn.ToArray(),
            Muzzle = muzzle,
            ClipShell = clipShell,
            ShellPos = shellPos,
            FirePoint = firePoint,
            RightHandPos = right,
            LeftHandPos = left,
        };
    }

    /// <summary>Height of an assault rifle's line of sight over the trigger: the same as a scope's, so both aim alike.</summary>
    public const float AssaultSightHeight = 0.1f;
    /// <summary>The inner object of an assault rifle that carries every part.</summary>
    public const string AssaultFrameName = "Frame";

    /// <summary>
    /// An assault rifle: a boxy upper and lower receiver on a rail, a ribbed handguard round the barrel, a flash
    /// hider, a curved box magazine ahead of the grip (behind it on a bullpup), a sliding stock and either iron
    /// sights (rear aperture, front post) or a red-dot sight on the rail. No long scope.
    /// </summary>
    public static RifleParts BuildAssault(WeaponSpec spec, Transform? parent)
    {
        var look = spec.Model;
        var root = new GameObject($"Rifle{spec.Index} {spec.Name}");
        if (parent is not null) root.transform.SetParent(parent, false);
        // The parts ride on one inner frame, which the rifle's animator kicks and tilts while the weapon's own
        // object is left to the aiming and the sway.
        var frame = new GameObject(AssaultFrameName);
        frame.transform.SetParent(root.transform, false);
        var meshes = new List<GameObject>(24);
        var body = MaterialFor(look.Body);
        var metal = MaterialFor(look.Metal);
        var dark = MaterialFor("#18191b");
        bool bullpup = look.Stock == "bullpup";

        float length = Mathf.Clamp(look.Length, 0.6f, 1.2f);
        float barrelLength = Mathf.Clamp(look.BarrelLength, 0.25f, 0.55f);
        float br = Mathf.Clamp(look.BarrelRadius, 0.006f, 0.016f);
        float receiverLength = 0.3f;
        float receiverCentre = bullpup ? -0.1f : 0.07f;
        float receiverFront = receiverCentre + receiverLength / 2f;
        float receiverBack = receiverCentre - receiverLength / 2f;
        float muzzleZ = receiverFront + barrelLength;

        meshes.Add(Box(frame, "UpperReceiver", metal, new Vector3(0, 0.02f, receiverCentre), new Vector3(0.05f, 0.05f, receiverLength)));
        meshes.Add(Box(frame, "LowerReceiver", body, new Vector3(0, -0.03f, receiverCentre - 0.02f), new Vector3(0.046f, 0.05f, receiverLength * 0.7f)));
        meshes.Add(Box(frame, "Rail", dark, new Vector3(0, 0.052f, receiverCentre), new Vector3(0.024f, 0.014f, receiverLength * 0.95f)));
        meshes.Add(Box(frame, "ChargingHandle", dark, new Vector3(0, 0.04f, receiverBack - 0.01f), new Vector3(0.03f, 0.012f, 0.03f)));
        meshes.Add(Box(frame, "EjectionPort", dark, new Vector3(0.026f, 0.02f, receiverCentre + 0.02f), new Vector3(0.004f, 0.018f, 0.06f)));

        // Barrel inside a ribbed handguard, then a slotted flash hider.
        meshes.Add(Rod(frame, "Barrel", metal, new Vector3(0, 0.015f, receiverFront + barrelLength / 2f), br, barrelLength));
        float guard = Mathf.Min(barrelLength * 0.7f, 0.32f);
        meshes.Add(Box(frame, "Handguard", body, new Vector3(0, 0.015f, receiverFront + guard / 2f), new Vector3(0.056f, 0.056f, guard)));
        for (int i = 0; i < 4; i++)
            meshes.Add(Box(frame, "GuardRib", dark, new Vector3(0, 0.045f, receiverFront + guard * (0.15f + 0.23f * i)), new Vector3(0.05f, 0.006f, 0.02f)));
        meshes.Add(Rod(frame, "FlashHider", dark, new Vector3(0, 0.015f, muzzleZ - 0.025f), br * 1.7f, 0.05f));

        // Pistol grip, trigger guard, and the magazine.
        meshes.Add(Box(frame, "Grip", body, new Vector3(0, -0.09f, -0.02f), new Vector3(0.032f, 0.1f, 0.042f), new Vector3(18f, 0, 0)));
        meshes.Add(Box(frame, "TriggerGuard", metal, new Vector3(0, -0.06f, 0.03f), new Vector3(0.012f, 0.012f, 0.065f)));
        float magZ = bullpup ? receiverBack + 0.06f : 0.1f;
        // A box magazine raked forward, as a curved one reads from the shooter's side.
        var magazine = Box(frame, "Magazine", metal, new Vector3(0, -0.115f, magZ + 0.012f), new Vector3(0.03f, 0.13f, 0.058f), new Vector3(-14f, 0, 0));
        meshes.Add(magazine);

        // Stock: a tube with a sliding butt, or the bullpup's shell round the action.
        if (bullpup)
        {
            float back = Mathf.Min(receiverBack - 0.08f, -0.2f);
            meshes.Add(Box(frame, "StockShell", body, new Vector3(0, -0.03f, (receiverBack + back) / 2f), new Vector3(0.055f, 0.09f, receiverBack - back)));
            meshes.Add(Box(frame, "ButtPlate", dark, new Vector3(0, -0.03f, back), new Vector3(0.056f, 0.1f, 0.02f)));
        }
        else
        {
            float back = Mathf.Min(muzzleZ - length, -0.22f);
            meshes.Add(Rod(frame, "BufferTube", metal, new Vector3(0, 0.01f, (receiverBack + back) / 2f), 0.014f, receiverBack - back));
            meshes.Add(Box(frame, "Stock", body, new Vector3(0, -0.015f, back + 0.06f), new Vector3(0.04f, 0.075f, 0.13f), new Vector3(-4f, 0, 0)));
            meshes.Add(Box(frame, "ButtPad", dark, new Vector3(0, -0.02f, back), new Vector3(0.042f, 0.11f, 0.018f)));
        }

        // The sight, on the rail, its line at the same height as a scope's axis.
        float sightY = AssaultSightHeight;
        if (look.Sight == "reddot")
        {
            float z = receiverCentre - 0.02f;
            meshes.Add(Box(frame, "DotMount", dark, new Vector3(0, (0.06f + sightY - 0.02f) / 2f, z), new Vector3(0.026f, sightY - 0.06f + 0.004f, 0.05f)));
            meshes.Add(Rod(frame, "DotBody", dark, new Vector3(0, sightY, z), 0.02f, 0.07f));
            meshes.Add(Rod(frame, "DotLens", MaterialFor("#3a6b6e"), new Vector3(0, sightY, z + 0.036f), 0.017f, 0.003f));
            meshes.Add(Ball(frame, "Dot", MaterialFor("#ff2020", unlit: true, emission: 1f), new Vector3(0, sightY, z + 0.03f), 0.003f));
        }
        else
        {
            meshes.Add(Box(frame, "RearSight", dark, new Vector3(0, (0.06f + sightY + 0.01f) / 2f, receiverBack + 0.03f), new Vector3(0.03f, sightY + 0.01f - 0.06f, 0.02f)));
            meshes.Add(Box(frame, "RearAperture", metal, new Vector3(0, sightY + 0.012f, receiverBack + 0.03f), new Vector3(0.012f, 0.008f, 0.006f)));
            float fz = receiverFront + guard + 0.02f;
            meshes.Add(Box(frame, "FrontSightBase", dark, new Vector3(0, (0.03f + sightY) / 2f, fz), new Vector3(0.016f, sightY - 0.03f, 0.02f)));
            meshes.Add(Box(frame, "FrontPost", dark, new Vector3(0, sightY + 0.004f, fz), new Vector3(0.003f, 0.012f, 0.003f)));
        }

        var muzzle = BuildMuzzleFlash(frame.transform, new Vector3(0, 0.015f, muzzleZ + 0.02f), br);
        var shellPos = Empty(frame, "ShellPos", new Vector3(0.03f, 0.02f, receiverCentre + 0.02f));
        var firePoint = Empty(frame, "FirePoint", new Vector3(0, sightY, muzzleZ));
        var right = Empty(frame, "RightHandPos", new Vector3(0, -0.08f, -0.02f));
        var left = Empty(frame, "LeftHandPos", new Vector3(0, -0.02f, receiverFront + guard * 0.6f));
        var drawn = MeshMerge.Merge(frame.transform, meshes, "RifleBody", "rifle " + spec.Index, keep: magazine);

        return new RifleParts
        {
            Root = root,
            Meshes = meshes.ToArray(),
            Drawn = drawn.ToArray(),
            Muzzle = muzzle,
            ClipShell = magazine,
            ShellPos = shellPos,
            FirePoint = firePoint,
            RightHandPos = right,
            LeftHandPos = left,
        };
    }

    private static void BuildStock(GameObject root, string style, Material body, Material metal, float from, float to, List<GameObject> meshes)
    {
        float len = from - to;
        float mid = (from + to) / 2f;
        switch (style)
        {
            case "skeleton":
                // Two thin struts and a butt plate: a modern chassis.
                meshes.Add(Box(root, "StockTop", metal, new Vector3(0, 0.0f, mid), new Vector3(0.02f, 0.02f, len)));
                meshes.Add(Box(root, "StockBottom", metal, new Vector3(0, -0.075f, mid - len * 0.1f), new Vector3(0.02f, 0.018f, len * 0.8f), new Vector3(-6f, 0, 0)));
                meshes.Add(Box(root, "ButtPlate", body, new Vector3(0, -0.04f, to), new Vector3(0.045f, 0.13f, 0.025f)));
                meshes.Add(Box(root, "CheekRest", body, new Vector3(0, 0.03f, mid - len * 0.15f), new Vector3(0.035f, 0.025f, len * 0.4f)));
                break;
            case "thumbhole":
                // A deep stock with the hole between its comb and its belly.
                meshes.Add(Box(root, "StockComb", body, new Vector3(0, 0.005f, mid), new Vector3(0.045f, 0.04f, len)));
                meshes.Add(Box(root, "StockBelly", body, new Vector3(0, -0.09f, mid - len * 0.15f), new Vector3(0.045f, 0.05f, len * 0.7f)));
                meshes.Add(Box(root, "ButtPlate", metal, new Vector3(0, -0.04f, to), new Vector3(0.048f, 0.14f, 0.02f)));
                break;
            case "bullpup":
                meshes.Add(Box(root, "StockShell", body, new Vector3(0, -0.035f, mid), new Vector3(0.06f, 0.1f, len)));
                meshes.Add(Box(root, "ButtPlate", metal, new Vector3(0, -0.035f, to), new Vector3(0.062f, 0.11f, 0.02f)));
                break;
            default:
                // A classic sporting stock: a wedge that drops toward the shoulder.
                meshes.Add(Box(root, "Stock", body, new Vector3(0, -0.035f, mid), new Vector3(0.045f, 0.07f, len), new Vector3(-5f, 0, 0)));
                meshes.Add(Box(root, "StockHeel", body, new Vector3(0, -0.065f, to + len * 0.25f), new Vector3(0.045f, 0.07f, len * 0.5f), new Vector3(-5f, 0, 0)));
                meshes.Add(Box(root, "ButtPad", MaterialFor("#151515"), new Vector3(0, -0.055f, to), new Vector3(0.047f, 0.13f, 0.02f)));
                break;
        }
    }

    /// <summary>A star of bright unlit quads plus a short cone: reads as a flash from the side and from behind.</summary>
    private static GameObject BuildMuzzleFlash(Transform parent, Vector3 at, float barrelRadius)
    {
        var flash = new GameObject("MuzzleFlash");
        flash.transform.SetParent(parent, false);
        flash.transform.localPosition = at;
        var core = MaterialFor("#fff2b0", unlit: true, emission: 1f);
        var outer = MaterialFor("#ff9a2a", unlit: true, emission: 1f);
        float s = 0.12f + barrelRadius * 4f;
        var cone = Part(flash, "FlashCone", PrimitiveType.Cone, outer, new Vector3(0, 0, s * 0.4f), new Vector3(s * 0.5f, s * 0.8f, s * 0.5f), new Vector3(90f, 0, 0));
        cone.GetComponent<MeshRenderer>()!.shadowCastingMode = ShadowCastingMode.Off;
        for (int i = 0; i < 3; i++)
        {
            var q = Part(flash, "FlashPetal", PrimitiveType.Quad, core, new Vector3(0, 0, s * 0.3f), new Vector3(s * 0.35f, s, 1f), new Vector3(90f, 0, i * 60f));
            q.GetComponent<MeshRenderer>()!.shadowCastingMode = ShadowCastingMode.Off;
        }
        var light = flash.AddComponent<Light>();
        light.type = LightType.Point;
        light.color = new Color(1f, 0.75f, 0.4f);
        light.intensity = 2f;
        light.range = 6f;
        flash.SetActive(false);
        return flash;
    }

    /// <summary>The cartridge box held while refilling the rifle (weapon list entry 27).</summary>
    public static GameObject BuildReloadModel(ReloadLook look, Transform? parent)
    {
        var root = new GameObject("ReloadModel");
        if (parent is not null) root.transform.SetParent(parent, false);
        var box = MaterialFor(look.Body);
        var brass = MaterialFor(look.Metal);
        Box(root, "Box", box, new Vector3(0, -0.02f, 0), new Vector3(0.12f, 0.06f, 0.08f));
        Box(root, "Lid", box, new Vector3(0, 0.03f, -0.045f), new Vector3(0.12f, 0.07f, 0.006f), new Vector3(-25f, 0, 0));
        for (int x = 0; x < 5; x++)
            for (int z = 0; z < 3; z++)
                Rod(root, "Cartridge", brass, new Vector3(-0.045f + x * 0.0225f, 0.02f, -0.022f + z * 0.022f), 0.0055f, 0.05f, new Vector3(0, 0, 0));
        return root;
    }

    /// <summary>A spent case: a short brass cylinder.</summary>
    public static GameObject BuildShellCase(Transform? parent, float calibre)
    {
        var root = new GameObject("Shell");
        if (parent is not null) root.transform.SetParent(parent, false);
        float r = 0.005f + 0.003f * calibre;
        // Polished brass catches the light as it spins out: a little of its own glow reads as the glint.
        Rod(root, "Case", MaterialFor("#d2aa50", emission: 0.3f), Vector3.Zero, r, 0.045f + 0.03f * calibre);
        Rod(root, "Rim", MaterialFor("#8a6a2a"), new Vector3(0f, 0f, -(0.045f + 0.03f * calibre) / 2f), r * 1.08f, 0.003f);
        return root;
    }

    // ---- parts ------------------------------------------------------------------------------

    private static GameObject Empty(GameObject root, string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.transform.SetParent(root.transform, false);
        go.transform.localPosition = at;
        return go;
    }

    private static GameObject Part(GameObject root, string name, PrimitiveType shape, Material material, Vector3 at, Vector3 scale, Vector3 euler)
    {
        var go = new GameObject(name);
        go.transform.SetParent(root.transform, false);
        go.transform.localPosition = at;
        go.transform.localRotation = Quaternion.Euler(euler);
        go.transform.localScale = scale;
        go.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Shared(shape);
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        return go;
    }

    private static readonly Dictionary<Material, Material> s_finished = new();

    /// <summary>The material with a finish: wood grain or checkered polymer on the furniture, brushed steel on metal.</summary>
    private static Material Finish(Material plain, bool furniture)
    {
        lock (s_finished)
        {
            if (s_finished.TryGetValue(plain, out var m)) return m;
            var c = plain.color;
            bool wood = furniture && c.r > c.b + 0.08f && c.r > 0.2f;
            m = new Material(plain)
            {
                name = plain.name + (wood ? " wood" : furniture ? " grip" : " steel"),
                // A shade brighter, as the finish darkens the colour a little.
                color = new Color(Math.Min(1f, c.r * 1.12f), Math.Min(1f, c.g * 1.12f), Math.Min(1f, c.b * 1.12f), c.a),
                mainTexture = SurfaceTextures.Get(wood ? Surface.Wood : furniture ? Surface.Checkering : Surface.Brushed),
                textureScale = wood ? new Vector2(0.5f, 2f) : new Vector2(1f, 1f),
            };
            s_finished[plain] = m;
            return m;
        }
    }

    /// <summary>
    /// What a close look finds on every rifle: a slotted rail under the scope, turrets on the scope, the ejection
    /// port and the bolt's shroud, sling swivels and a crown at the muzzle, and finishes on metal and furniture.
    /// </summary>
    private static void Detail(GameObject root, List<GameObject> meshes, Material metal, Material body, float receiverCentre,
        float receiverLength, float scopeY, float scopeZ, float sl, float sr, float muzzleZ)
    {
        var dark = MaterialFor("#0c0c0d");
        float railLength = MathF.Min(receiverLength + 0.06f, sl * 0.9f);
        meshes.Add(Box(root, "Rail", metal, new Vector3(0, 0.03f, scopeZ), new Vector3(0.024f, 0.01f, railLength)));
        int slots = (int)(railLength / 0.012f);
        for (int i = 0; i < slots; i += 2)
            meshes.Add(Box(root, "RailSlot", dark, new Vector3(0, 0.0355f, scopeZ - railLength / 2f + (i + 0.5f) * 0.012f), new Vector3(0.026f, 0.003f, 0.005f)));
        meshes.Add(Rod(root, "ElevationTurret", metal, new Vector3(0, scopeY + sr + 0.008f, scopeZ), sr * 0.55f, 0.018f, Vector3.Zero));
        meshes.Add(Rod(root, "WindageTurret", metal, new Vector3(sr + 0.008f, scopeY, scopeZ), sr * 0.5f, 0.016f, new Vector3(0, 0, 90f)));
        meshes.Add(Box(root, "EjectionPort", dark, new Vector3(0.026f, 0.005f, receiverCentre + 0.03f), new Vector3(0.003f, 0.022f, 0.06f)));
        meshes.Add(Rod(root, "BoltShroud", metal, new Vector3(0, 0.0f, receiverCentre - receiverLength / 2f - 0.012f), 0.016f, 0.026f));
        meshes.Add(Box(root, "SlingSwivel", metal, new Vector3(0, -0.065f, receiverCentre + receiverLength / 2f + 0.12f), new Vector3(0.006f, 0.014f, 0.02f)));
        meshes.Add(Rod(root, "MuzzleCrown", dark, new Vector3(0, 0f, muzzleZ + 0.001f), 0.004f, 0.002f));
        foreach (var part in meshes)
        {
            if (part.GetComponent<MeshRenderer>() is not { } r || r.sharedMaterial is not { } m) continue;
            if (ReferenceEquals(m, body)) r.sharedMaterial = Finish(body, furniture: true);
            else if (ReferenceEquals(m, metal)) r.sharedMaterial = Finish(metal, furniture: false);
        }
    }

    private static GameObject Box(GameObject root, string name, Material m, Vector3 at, Vector3 size, Vector3 euler = default) =>
        Part(root, name, PrimitiveType.Cube, m, at, size, euler);

    /// <summary>A cylinder lying along Z (the unit cylinder stands along Y, 2 tall).</summary>
    private static GameObject Rod(GameObject root, string name, Material m, Vector3 at, float radius, float length, Vector3? euler = null) =>
        Part(root, name, PrimitiveType.Cylinder, m, at, new Vector3(radius * 2f, length / 2f, radius * 2f), euler ?? new Vector3(90f, 0, 0));

    private static GameObject Ball(GameObject root, string name, Material m, Vector3 at, float diameter) =>
        Part(root, name, PrimitiveType.Sphere, m, at, new Vector3(diameter), Vector3.Zero);
}
