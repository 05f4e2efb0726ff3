using System.Numerics;
using Mergefront.Army;
using Mergefront.Combat;
using Mergefront.Engine;
using Mergefront.Engine.Physics;
using Mergefront.Engine.Rendering;

namespace Mergefront.Content;

/// <summary>
/// The hero's weapon on its template: the sword or club held in the hand, or the gun with its
/// muzzle, flash and bullet. The hero's model is turned to face against the node's forward axis,
/// the direction the hero walks, casts and fires in.
/// </summary>
public sealed partial class TemplateFactory
{
    /// <summary>
    /// A loaded bullet is shrunk to a tenth in the hand; the hero's bullet is built ten times
    /// larger so that it flies at the size of the other guns' bullets.
    /// </summary>
    private const float HeroBulletGrowth = 1f / MainPlayerGunAttackHandler.LoadedScale;

    partial void FitHero(GameObject hero, HeroSpec spec)
    {
        var model = hero.Transform.Find("Model");
        if (model) model.LocalRotation = Quat.Euler(0f, 180f, 0f) * model.LocalRotation;

        var body = hero.GetComponent<Rigidbody>();
        if (body)
        {
            // steered by its velocity and turned by hand: nothing else pushes the hero
            body.IsKinematic = true;
            body.UseGravity = false;
        }

        var attack = hero.GetComponent<AttackHandler>();
        var held = attack && attack.weaponMeshList.Count > 0 ? attack.weaponMeshList[0] : null;
        switch (spec.Weapon)
        {
            case AttackType.playerGun: FitGun(hero, model, held); break;
            case AttackType.playerSword:
            {
                var h = hero.AddComponent<MainPlayerSwordAttackHandler>();
                (h.weaponCollider, h.weaponRb) = HeldWeapon(held);
                break;
            }
            case AttackType.playerClub:
            {
                var h = hero.AddComponent<MainPlayerClubAttackHandler>();
                (h.weaponCollider, h.weaponRb) = HeldWeapon(held);
                break;
            }
        }
    }

    /// <summary>
    /// The held weapon's collider and body, so that it can fall from the hero's hand at death; the
    /// body rests switched off while the hero lives, as on every fighter's weapon.
    /// </summary>
    private static (Collider?, Rigidbody?) HeldWeapon(MeshRenderer? held)
    {
        if (!held) return (null, null);
        var go = held.GameObject;
        var rb = go.GetComponent<Rigidbody>();
        if (rb is null)
        {
            rb = go.AddComponent<Rigidbody>();
            rb.Enabled = false;
        }
        rb.IsKinematic = true;
        rb.UseGravity = false;
        var col = go.GetComponent<Collider>() ?? go.AddComponent<BoxCollider>();
        col.Enabled = false;
        return (col, rb);
    }

    private void FitGun(GameObject hero, Transform? model, MeshRenderer? held)
    {
        var gun = hero.AddComponent<MainPlayerGunAttackHandler>();
        (gun.weapon, gun.weaponRb) = HeldWeapon(held);

        // the muzzle sits at the barrel's tip and looks along the barrel, the hero's facing
        var muzzle = new GameObject("Muzzle");
        var parent = model ? model! : hero.Transform;
        muzzle.Transform.SetParent(parent, false);
        muzzle.Transform.LocalPosition = held ? BarrelTip(held.Transform) : new Vector3(0f, 0.5f, 0.4f);
        gun.bulletHolder = muzzle.Transform;
        gun.weaponParticle = ProjectileSet.MuzzleFlash(muzzle.Transform, Vector3.Zero);

        var bullet = EngineObject.Instantiate(Projectiles.Bullet, muzzle.Transform);
        bullet.Name = "HeroBullet";
        bullet.SetActive(false);
        bullet.Transform.LocalPosition = Vector3.Zero;
        bullet.Transform.LocalRotation = Quaternion.Identity;
        bullet.Transform.LocalScale = new Vector3(MainPlayerGunAttackHandler.LoadedScale);
        for (int i = 0; i < bullet.Transform.ChildCount; i++)
        {
            var c = bullet.Transform.GetChild(i);
            if (c.GameObject.GetComponent<Engine.Particles.ParticleSystem>() is not null) continue;
            c.LocalPosition *= HeroBulletGrowth;
            c.LocalScale *= HeroBulletGrowth;
        }
        // its hit box grows with its picture, whatever shape the bullet template's trigger has
        var box = bullet.GetComponent<BoxCollider>();
        if (box is not null)
        {
            box.Center *= HeroBulletGrowth;
            box.Size *= HeroBulletGrowth;
        }
        var sphere = bullet.GetComponent<SphereCollider>();
        if (sphere is not null)
        {
            sphere.Center *= HeroBulletGrowth;
            sphere.Radius *= HeroBulletGrowth;
        }
        gun.orgBullet = bullet.GetComponent<BulletHandler>();
    }

    /// <summary>The front end of a weapon part, in its parent's space: half its length along its own forward axis.</summary>
    private static Vector3 BarrelTip(Transform part)
        => part.LocalPosition + Vector3.Transform(new Vector3(0f, 0f, part.LocalScale.Z * 0.5f), part.LocalRotation);
}
