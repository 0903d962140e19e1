/*
 * Holds a selected index for each of three weapon kinds, and a table of weapon slots by category
 * that starts out completely filled.
 */
namespace Tillwick.Game;

[Serializable]
public class WeaponData
{
    public int CurrentLightWeapon;
    public int CurrentHeavyWeapon;
    public int CurrentRangedWeapon;
    public WeaponCategoriesData?[]? m_Weapons;

    /// <summary>Two categories of five weapons each, only the first of each unlocked.</summary>
    public WeaponData()
    {
        CurrentLightWeapon = 0;
        CurrentHeavyWeapon = 0;
        CurrentRangedWeapon = 0;
        m_Weapons = new WeaponCategoriesData?[2];
        for (int c = 0; c < m_Weapons.Length; c++)
        {
            // This only makes five null slots, so the inner loop has to fill each one.
            var category = new WeaponCategoriesData(5);
            for (int w = 0; w < category.Weapon!.Length; w++)
                category.Weapon[w] = new WeaponSelectionData(w == 0);
            m_Weapons[c] = category;
        }
    }
}
