using System.Numerics;
using Mergefront.Army;
using Mergefront.Combat;
using Mergefront.Content;
using Mergefront.Core;
using Mergefront.Engine;
using Mergefront.Engine.Particles;
using Mergefront.Engine.Physics;
using Mergefront.Engine.Rendering;
using Mergefront.Presentation;

namespace Mergefront.Tests;

[Collection("game")]
public sealed class BattleLookTests
{
    /// <summary>
    /// A fallen enemy leaves a "+N" label (N the level's coins a kill) that starts over where it
    /// fell, rises, fades out and goes; the next kill reuses the label that has gone. The labels
    /// are made as the fight starts: kills make none.
    /// </summary>
    [Fact]
    public void AFallenEnemyShowsItsCoinsRisingAndThenTheLabelGoes()
    {
        var g = Fighting();
        int labels = g.World.FindObjectsOfType<CoinFloat>(true).Count;
        Assert.True(labels > 0);
        var foes = g.Army.opponentPlayerCommonViewList.ToList();
        Assert.True(foes.Count >= 2);
        var foe = foes[0];
        var fell = foe.Transform.Position;
        foe.healthHandler!.ReduceHealth(foe.healthHandler.totalHealth, null);

        var label = Assert.Single(g.World.FindObjectsOfType<CoinFloat>());
        Assert.Equal("+" + g.Levels.currentLevelOnKillCoin, label.coin!.Value);
        var start = label.Transform.Position;
        Assert.True(Vector2.Distance(new(start.X, start.Z), new(fell.X, fell.Z)) < 0.01f, $"label at {start}, enemy fell at {fell}");
        g.Frames(20);
        Assert.True(label.Transform.Position.Y > start.Y, "the label does not rise");
        Assert.InRange(label.group!.Alpha, 0.01f, 0.99f);
        g.Frames((int)(CoinFloat.ShowTime / GameFixture.Frame) + 5);
        Assert.False(label.GameObject.ActiveSelf);

        foes[1].healthHandler!.ReduceHealth(foes[1].healthHandler!.totalHealth, null);
        Assert.Same(label, Assert.Single(g.World.FindObjectsOfType<CoinFloat>()));
        Assert.Equal(labels, g.World.FindObjectsOfType<CoinFloat>(true).Count);
        Assert.True(label.GameObject.ActiveSelf);
        Assert.Equal(1f, label.group.Alpha);
    }

    [Fact]
    public void TheNextBattleAfterTheLevelIsLoadedAgainShowsItsCoinsOnLabelsMadeBeforeItsFight()
    {
        var g = Fighting();
        int labels = g.World.FindObjectsOfType<CoinFloat>(true).Count;
        g.Reload();
        GlobalData.isInGamePlay = true;
        g.Levels.DoStartFight();
        Assert.Equal(labels, g.World.FindObjectsOfType<CoinFloat>(true).Count);

        var foe = g.Army.opponentPlayerCommonViewList[0];
        foe.healthHandler!.ReduceHealth(foe.healthHandler.totalHealth, null);
        Assert.Single(g.World.FindObjectsOfType<CoinFloat>());
        Assert.Equal(labels, g.World.FindObjectsOfType<CoinFloat>(true).Count);
    }

    /// <summary>A battle under way, its fighters readied as the fight starts.</summary>
    private static GameFixture Fighting()
    {
        var g = new GameFixture();
        GlobalData.isInGamePlay = true;
        g.Levels.DoStartFight();
        return g;
    }

    private static Color BodyColour(CommonView cv) => cv.playerMesh.First(r => r.SharedMaterial is not null).SharedMaterial!.GetColor(Material.BaseColorName);

    /// <summary>
    /// A blow that hurts without killing brightens the struck fighter's body for a moment, on
    /// either side, and then its own colour is back; the health taken is the blow's either way.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AHitTintsTheStruckFighterBrieflyThenItsColourIsBack(bool player)
    {
        var g = Fighting();
        var struck = player ? g.Soldier() : g.Army.opponentPlayerCommonViewList[0];
        var body = struck.playerMesh.First(r => r.SharedMaterial is not null);
        var own = body.SharedMaterial;
        var colour = BodyColour(struck);
        float health = struck.healthHandler!.totalHealth;

        struck.healthHandler.ReduceHealth(1f, null);
        Assert.Equal(health - 1f, struck.healthHandler.totalHealth);
        var lit = BodyColour(struck);
        Assert.True(lit.R >= colour.R && lit.G >= colour.G && lit.B >= colour.B && lit != colour, $"{colour} lit as {lit}");
        // a second blow during the flash keeps it lit past the first one's time
        g.Frames(3);
        struck.healthHandler.ReduceHealth(1f, null);
        g.Frames(3);
        Assert.Equal(lit, BodyColour(struck));

        g.Frames((int)(CommonView.HitFlashTime / GameFixture.Frame) + 3);
        Assert.Same(own, body.SharedMaterial);
        Assert.Equal(colour, BodyColour(struck));
    }

    /// <summary>
    /// Fighters readied as the fight starts take their first blows without making anything for the
    /// collector, on either side, however many land together: a volley lights the fighter once,
    /// and it is lit until the last blow's time is out, then wears its own colours again.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AReadiedFighterTakesItsFirstVolleyWithoutAllocating(bool player)
    {
        var g = Fighting();
        var side = player ? g.Army.playerCommonViewList.Where(c => !c.isThisPlayerSelf).ToList() : g.Army.opponentPlayerCommonViewList;
        Assert.True(side.Count >= 2);
        void Volley(CommonView cv)
        {
            for (int i = 0; i < 5; i++) cv.healthHandler!.ReduceHealth(1f, null);
        }
        // the first volleys of the battle make what every fighter shares (the health bars' tweens,
        // the routine scheduler's room)
        for (int i = 0; i < 2; i++)
        {
            Volley(side[0]);
            g.Frames(1);
        }
        var struck = side[1];
        var colour = BodyColour(struck);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Volley(struck);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0L, bytes);
        var lit = BodyColour(struck);
        Assert.NotEqual(colour, lit);
        g.Frames(3);
        struck.healthHandler!.ReduceHealth(1f, null);
        g.Frames((int)(CommonView.HitFlashTime / GameFixture.Frame) - 1);
        Assert.Equal(lit, BodyColour(struck));
        g.Frames(3);
        Assert.Equal(colour, BodyColour(struck));
    }

    /// <summary>
    /// An explosion starts white-hot and large, cools, shrinks and fades as it goes, stays near the
    /// spot it struck, and nothing of it is left once its time is out: the hit sparks and shell
    /// blasts of the shots, the pool's blasts (bombs, poison, thunder) and a vehicle's end.
    /// </summary>
    [Theory]
    [InlineData("spark")]
    [InlineData("shell blast")]
    [InlineData("SmallExplosionParticle")]
    [InlineData("PoisonExplosion")]
    [InlineData("ThunderExplosion")]
    [InlineData("Tank")]
    public void AnExplosionFlashesAndFadesAndLeavesNothing(string which)
    {
        var g = new GameFixture();
        var at = new Vector3(0.5f, 0.2f, -1f);
        var blast = Blast(g, which, at);
        g.Frames(1);
        Assert.True(blast.ParticleCount > 0);
        float firstSize = 0f, firstAlpha = 0f, firstWhite = 0f;
        foreach (var p in blast.Particles)
        {
            firstSize += p.Size;
            firstAlpha += p.Color.A;
            firstWhite += MathF.Min(p.Color.R, MathF.Min(p.Color.G, p.Color.B));
        }
        // white-hot at first: every channel high, far whiter than the colour it cools to
        Assert.True(firstWhite / blast.ParticleCount > 0.5f, $"white {firstWhite / blast.ParticleCount}");

        g.Frames((int)(ProjectileSet.ImpactLife * 0.5f / GameFixture.Frame));
        float laterSize = 0f, laterAlpha = 0f;
        foreach (var p in blast.Particles)
        {
            laterSize += p.Size;
            laterAlpha += p.Color.A;
            Assert.True(Vector3.Distance(blast.GetWorldPosition(p), at) < 1.5f, "a bit of the blast is flung across the field");
        }
        Assert.True(laterSize < firstSize * 0.7f && laterAlpha < firstAlpha * 0.7f, $"size {firstSize} to {laterSize}, alpha {firstAlpha} to {laterAlpha}");

        g.Frames((int)(ProjectileSet.ImpactLife / GameFixture.Frame) + 2);
        Assert.Equal(0, blast.ParticleCount);
    }

    private static ParticleSystem Blast(GameFixture g, string which, Vector3 at)
    {
        var orange = new Color(1f, 0.55f, 0.15f);
        ParticleSystem blast;
        switch (which)
        {
            case "spark": blast = ProjectileSet.ImpactBurst("Blast", null, orange, 0.6f); break;
            case "shell blast": blast = ProjectileSet.ImpactBurst("Blast", null, orange, 2f); break;
            case "Tank":
            {
                // a vehicle's own blast, cloned off its template's fighter
                var fighter = g.Catalogue.GetTemplate(which, 0)!.GetComponent<UnitDataHandler>()!.unitPlayerList[0];
                blast = EngineObject.Instantiate(fighter.deadExplosionParticle!.GameObject).GetComponent<ParticleSystem>()!;
                break;
            }
            default:
            {
                var template = g.Templates.SharedEffects.All.First(e => e.Name == which);
                var go = EngineObject.Instantiate(template);
                go.Transform.Position = at;
                go.SetActive(true); // a pooled blast plays as it is switched on
                return go.GetComponent<ParticleSystem>()!;
            }
        }
        blast.Transform.Position = at;
        blast.GameObject.SetActive(true);
        blast.Play();
        return blast;
    }

    /// <summary>
    /// A bullet in flight is drawn as a thin streak laid along its velocity, while the trigger it
    /// hits with keeps the size it was built with and the template it was cloned from keeps its look.
    /// </summary>
    [Fact]
    public void AFlyingBulletIsAStreakAlongItsFlightWithItsHitBoxUnchanged()
    {
        var g = new GameFixture();
        var template = g.Templates.Projectiles.Bullet;
        var built = template.GetComponent<BulletHandler>()!.bulletMesh!.LocalScale;
        var bullet = EngineObject.Instantiate(template).GetComponent<BulletHandler>()!;
        bullet.bulletSpeed = 20f;
        bullet.Transform.Position = new Vector3(0f, 30f, 0f);
        bullet.Transform.Rotation = Quat.LookRotation(new Vector3(1f, 0f, 1f));

        bullet.ShootTheBullet(null);
        // the launch widens the trigger over the way of its first step, along its flight alone:
        // the streak is the picture's, never the hit box's
        var builtBox = template.GetComponent<BoxCollider>()!.Size;
        var box = bullet.GetComponent<BoxCollider>()!.Size;
        Assert.Equal(builtBox.X, box.X, 1e-4f);
        Assert.Equal(builtBox.Y, box.Y, 1e-4f);
        Assert.Equal(builtBox.Z + 20f * Time.FixedDeltaTime / bullet.Transform.LossyScale.Z, box.Z, 1e-4f);
        g.Frames(1);

        var velocity = Vector3.Normalize(bullet.bulletRb!.Velocity);
        var mesh = bullet.bulletMesh!;
        Assert.True(Vector3.Dot(mesh.Forward, velocity) > 0.999f, $"streak along {mesh.Forward}, flying {velocity}");
        var seen = mesh.LossyScale;
        Assert.InRange(seen.Z, 0.35f, 0.6f);
        Assert.True(seen.Z > 5f * seen.X && seen.Z > 5f * seen.Y, $"the streak is {seen}");
        Assert.Equal(built, template.GetComponent<BulletHandler>()!.bulletMesh!.LocalScale);
    }
}
