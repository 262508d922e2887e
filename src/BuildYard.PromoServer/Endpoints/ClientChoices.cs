using System.Collections.Concurrent;

namespace BuildYard.PromoServer.Endpoints;

/// <summary>
/// The icon and the advert last chosen for each client address, so that a click report (which names the
/// reporting app, or nothing) can be put down to the promoted app the player saw. Kept in memory by each
/// instance and bounded: a click the instance cannot place counts under "".
/// </summary>
public sealed class ClientChoices
{
    const int Capacity = 100_000;
    readonly ConcurrentDictionary<string, string> icons = new();
    readonly ConcurrentDictionary<string, string> adverts = new();

    public void Icon(string client, string identifier) => Remember(icons, client, identifier);
    public void Advert(string client, string identifier) => Remember(adverts, client, identifier);
    public string LastIcon(string client) => icons.GetValueOrDefault(client, "");
    public string LastAdvert(string client) => adverts.GetValueOrDefault(client, "");

    static void Remember(ConcurrentDictionary<string, string> map, string client, string identifier)
    {
        if (map.Count >= Capacity) map.Clear();
        map[client] = identifier;
    }
}
