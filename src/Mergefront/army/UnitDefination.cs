namespace Mergefront.Army;

/// <summary>
/// The stat sheet of a unit type (or a hero), shared by every fighter of that type. The two input
/// arrays are content; the generational arrays are worked out by <see cref="UP"/>.
/// </summary>
public sealed class UnitDefination
{
    public const int Generations = 6;

    public string name = "";
    public float baseDamageForMainPlayer = 10f;
    public float baseHealthForMainPlayer = 100f;
    public float baseShieldForMainPlayer = 1.5f;
    public float minAttackDeltaTime = 0.1f;
    public float maxAttackDeltaTime = 0.25f;
    public float moveSpeed = 5f;
    public float minDistToAttack = 5f;
    public float maxDistToAttack = 7f;
    public float bulletSpeed = 5f;
    public float damage = 10f;
    public float health = 100f;
    public float shootSpeed = 1.5f;
    public float[] overallPowerIncrementPerGeneration = new float[Generations];
    public float[] numOfPlayerIncrementPerGeneration = new float[Generations];
    public float[] generationalDamage = new float[Generations];
    public float[] generationalHealth = new float[Generations];
    public float[] generationalShootSpeed = new float[Generations];

    /// <summary>
    /// Works out per-fighter damage, health and shoot speed for every generation: a merged group
    /// has twice its parents' total raised by the generation's bonus percent, split over its fighters.
    /// </summary>
    public void UP()
    {
        var n = numOfPlayerIncrementPerGeneration;
        var p = overallPowerIncrementPerGeneration;
        generationalDamage[0] = damage;
        generationalHealth[0] = health;
        generationalShootSpeed[0] = shootSpeed;
        for (int g = 1; g < Generations; g++)
        {
            float a = generationalDamage[g - 1] * n[g - 1];
            generationalDamage[g] = (2f * a * p[g] / 100f + 2f * a) / n[g];
            float h = generationalHealth[g - 1] * n[g - 1];
            generationalHealth[g] = (2f * h * p[g] / 100f + 2f * h) / n[g];
            float s = generationalShootSpeed[g - 1];
            generationalShootSpeed[g] = s * p[g] / 100f + s;
        }
    }
}
