using Farshot.Game.Content;
using Farshot.Game.Content.Player;

namespace Farshot.Game.Tests.Player;

/// <summary>The rifles' close-up detail and finishes.</summary>
public sealed class RifleDetailTests
{
    [Fact]
    public void Every_rifle_has_its_rail_turrets_and_port_and_finished_steel_and_furniture()
    {
        using var host = new HeadlessHost();
        // Assault rifles have models of their own (receiver, magazine, iron or red-dot sight, no scope turrets).
        foreach (var w in WeaponTable.Weapons.Where(w => !w.Assault))
        {
            var parts = RifleModels.Build(w, null);
            var names = parts.Meshes.Select(m => m.name).ToHashSet();
            foreach (var part in new[] { "Rail", "RailSlot", "ElevationTurret", "WindageTurret", "EjectionPort", "MuzzleCrown" })
                Assert.True(names.Contains(part), $"weapon {w.Index} has no {part}");
            // The steel and the furniture carry their finishes.
            foreach (var part in new[] { "Receiver", "Barrel", "Grip", "Forend" })
                Assert.True(parts.Meshes.First(m => m.name == part).GetComponent<MeshRenderer>()!.sharedMaterial!.mainTexture is not null, $"weapon {w.Index}: the {part} has no finish");
        }
        // A wooden stock shows its grain; a polymer one its checkering.
        var wood = SurfaceTextures.Get(Surface.Wood);
        Assert.Contains(WeaponTable.Weapons, w => RifleModels.Build(w, null).Meshes.Any(m => ReferenceEquals(m.GetComponent<MeshRenderer>()!.sharedMaterial!.mainTexture, wood)));
    }
}
