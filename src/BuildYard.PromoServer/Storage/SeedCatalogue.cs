namespace BuildYard.PromoServer.Storage;

/// <summary>The apps a new database starts with; each has an icon and a banner under art/.</summary>
public static class SeedCatalogue
{
    public static readonly IReadOnlyList<PromotedApp> Apps =
    [
        new("com.buildyard.fireengine", "Fire Engine Rescue", "Race to the fire and spray the flames away!", PromotedApp.Everywhere),
        new("com.buildyard.garbagetruck", "Garbage Truck Day", "Pick up the bins and keep the town clean!", PromotedApp.Everywhere),
        new("com.buildyard.farmtractor", "Farm Tractor Fun", "Plough the field and bring in the harvest!", "Germany,Austria,Switzerland,Netherlands"),
    ];
}
