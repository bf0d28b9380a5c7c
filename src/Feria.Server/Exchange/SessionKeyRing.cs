using System.Xml.Linq;
using Feria.Server.Store;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.DataProtection.KeyManagement;
using Microsoft.AspNetCore.DataProtection.Repositories;

namespace Feria.Server.Exchange;

/// <summary>
/// The server's data protection keys (session cookies, and the console's form tokens), made and rotated by ASP.NET
/// Core's data protection and kept in the store, so every instance on one store reads the cookies of the others and
/// a restart keeps them valid.
/// Nothing is built in: a new store gets its own first key. The keys sit in the store as data protection writes
/// them (no XML encryptor); they are as safe as the store itself, and never logged.
/// </summary>
internal sealed class SessionKeyRing(ContentStore store, TimeProvider clock) : IXmlRepository
{
    /// <summary>Names the cookies' protection, so instances installed in different folders share it.</summary>
    public const string ApplicationName = "Feria.Server";

    // Data protection asks rarely (at start, then about once a day) and synchronously.
    public IReadOnlyCollection<XElement> GetAllElements() =>
        [.. store.ListSessionKeysAsync(CancellationToken.None).GetAwaiter().GetResult().Select(x => XElement.Parse(x))];

    public void StoreElement(XElement element, string friendlyName) =>
        store.AddSessionKeyAsync(friendlyName, element.ToString(SaveOptions.DisableFormatting), Now(), onlyIfNone: false, CancellationToken.None)
            .GetAwaiter().GetResult();

    /// <summary>
    /// Gives a store without keys its first one before the instance answers. Data protection would make one on first
    /// use, but two instances starting together would each make their own and, until their next refresh, refuse
    /// each other's cookies; here the key is made aside and added only if the ring is still empty.
    /// </summary>
    public async Task EnsureFirstKeyAsync(CancellationToken cancellationToken)
    {
        if ((await store.ListSessionKeysAsync(cancellationToken).ConfigureAwait(false)).Count > 0)
        {
            return;
        }
        var aside = new MemoryRing();
        using (var services = new ServiceCollection()
            .AddDataProtection().SetApplicationName(ApplicationName).Services
            .Configure<KeyManagementOptions>(o => o.XmlRepository = aside)
            .BuildServiceProvider())
        {
            var now = clock.GetUtcNow();
            services.GetRequiredService<IKeyManager>().CreateNewKey(now, now + services.GetRequiredService<Microsoft.Extensions.Options.IOptions<KeyManagementOptions>>().Value.NewKeyLifetime);
        }
        var (name, element) = aside.Single;
        await store.AddSessionKeyAsync(name, element.ToString(SaveOptions.DisableFormatting), Now(), onlyIfNone: true, cancellationToken)
            .ConfigureAwait(false);
    }

    private long Now() => clock.GetUtcNow().ToUnixTimeMilliseconds();

    private sealed class MemoryRing : IXmlRepository
    {
        private readonly List<(string Name, XElement Element)> elements = [];

        public (string Name, XElement Element) Single => elements.Single();

        public IReadOnlyCollection<XElement> GetAllElements() => [.. elements.Select(e => e.Element)];

        public void StoreElement(XElement element, string friendlyName) => elements.Add((friendlyName, element));
    }
}
