using System.Diagnostics.CodeAnalysis;
using Lumenfall.Game.Services;

namespace Lumenfall.Game.Data;

public sealed partial class GameCacheData
{
    public const string FIRST_ROLE = "1";

    /// <summary>Games-played progress at which a <see cref="RoleUnlockType.GameNumber"/> skin is due.</summary>
    public const int ROLE_PROGRESS_DUE = 5;

    public int GetRoleUnlock(string id) => roleUnlock.Get(id);
    public void SetRoleUnlock(string id, int value) => roleUnlock.Set(id, value);

    public int GetAdUnlockRoleNumber(string id) => roleAdUnlock.Get(id);
    public void SetAdUnlockRoleNumber(string id) => roleAdUnlock.Set(id, Counter.Add(roleAdUnlock.Get(id), 1));

    public int GetRoleProgress(string id) => Store.GetInt("RoleProgress_" + id, 0);
    public void SetRoleProgress(string id) => Store.SetInt("RoleProgress_" + id, Counter.Add(GetRoleProgress(id), 1));

    public int GetUseSkinNumber(string name) => Store.GetInt("UseSkinNumber_" + name, 0);
    public void SetUseSkinNumber(string name) => Store.SetInt("UseSkinNumber_" + name, 1);

    public string GetSelectedRole() => Store.GetString("SetSelectedRole_id", "");

    /// <summary>Puts the skin on: reported to attribution (with its first wear), marked worn, stored.</summary>
    public void SetSelectedRole(string id)
    {
        AnalyticsUtility.Attribution_Skin(id, GetUseSkinNumber(id) == 0);
        SetUseSkinNumber(id);
        Store.SetString("SetSelectedRole_id", id);
    }

    public int RoleUnlockRedPoint
    {
        get => Store.GetInt("RoleUnlockRedPoint_", 0);
        set => Store.SetInt("RoleUnlockRedPoint_", value);
    }

    /// <summary>
    /// The worn skin; the first call ever puts on and grants skin "1". The argument is not used. A worn id the
    /// scene no longer lists falls back to skin "1", then to the first skin, without changing what is stored.
    /// </summary>
    [SuppressMessage("Style", "IDE0060:Remove unused parameter", Justification = "Callers name the skin they ask for; the worn skin is the answer whatever they name.")]
    public RoleAssets? GetSelectedRoleAssets(string name)
    {
        if (GetSelectedRole().Length == 0)
        {
            SetSelectedRole(FIRST_ROLE);
            SetRoleUnlock(FIRST_ROLE, 1);
        }
        var selected = GetSelectedRole();
        if (allRoleInfoDic.TryGetValue(selected, out var role)) return role;
        var fallback = allRoleInfoDic.GetValueOrDefault(FIRST_ROLE) ?? (Roles.Count > 0 ? Roles[0] : null);
        Log.Warning("Worn skin " + selected + " is not among the skins; showing " + (fallback?.Name ?? "none"));
        return fallback;
    }

    /// <summary>The first games-played skin still short of its goal, or null.</summary>
    public RoleAssets? GetGameNumberRoleInfo()
    {
        foreach (var role in Roles)
            if (role.UnlockType == RoleUnlockType.GameNumber && GetRoleProgress(role.Name) < ROLE_PROGRESS_DUE) return role;
        return null;
    }

    /// <summary>A random skin the offer may give away: not owned, at most one ad, and either an ad skin or a due games-played skin.</summary>
    public (RoleAssets? Role, bool Found) GetRandomNotUnlockedRole()
    {
        var candidates = new List<RoleAssets>();
        foreach (var role in Roles)
        {
            if (GetRoleUnlock(role.Name) != 0 || role.AdNumber > 1) continue;
            if (role.UnlockType == RoleUnlockType.Advertising
                || (role.UnlockType == RoleUnlockType.GameNumber && GetRoleProgress(role.Name) > 4))
                candidates.Add(role);
        }
        return candidates.Count == 0 ? (null, false) : (candidates[Random.Next(candidates.Count)], true);
    }
}
