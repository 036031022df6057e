/// <summary>The signed-in player's account, a whole-run singleton.</summary>
public class UserInfo
{
    private static UserInfo? instance;

    public Card turretTowerCard = new();
    public int spawn_level;
    public int turret_level;

    public static UserInfo GetInstance() => instance ??= new UserInfo();

    /// <summary>Replaces (or, with null, forgets) the run's account; for tests only.</summary>
    internal static void ResetForTests(UserInfo? account) => instance = account;
}
