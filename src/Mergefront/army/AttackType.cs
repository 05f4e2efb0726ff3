/*
 * Gives the attack kinds explicit numbers and maps a kind to its attack range through a stateless
 * static lookup.
 */
namespace Mergefront.Army;

/// <summary>Attack kinds; each fighter's weapon handler writes its kind into its hub.</summary>
public enum AttackType
{
    riotPolice = 0,
    playerGun = 1,
    playerSword = 2,
    playerClub = 3,
    shotGun = 4,
    sniperGun = 5,
    tank = 6,
    MamothTank = 7,
    jeep = 8,
    missileTank = 9,
    fighterJet = 10,
    spy = 11,
    rambo = 12,
    helecopter = 13,
    swordMan = 14,
    archar = 15,
    spearMan = 16,
    giant = 17,
    bombMan = 18,
    archarOnHorse = 19,
    spearmanOnHorse = 20,
    hammerOnGriffin = 21,
    blastica = 22,
    delophosaurus = 23,
    triceratops = 24,
    velociraptor = 25,
    trex = 26,
    pterodactyl = 27,
    none = 28,
}

/// <summary>Attack ranges by attack kind.</summary>
public static class DataHolder
{
    /// <summary>
    /// The isMin flag matters only for playerGun, which gets 4 as minimum and 5 as maximum; any
    /// other kind, none included, gets 5 for both, so its two limits coincide.
    /// </summary>
    public static float GetAttackRange(bool isMin, AttackType typ)
    {
        if (typ == AttackType.playerGun) return isMin ? 4f : 5f;
        return 5f;
    }
}
