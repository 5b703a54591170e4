using System.Xml.Linq;
using Microsoft.AspNetCore.DataProtection.Repositories;

namespace Mirrix.Backend.Hosting;

/// <summary>
/// A data-protection key ring that lives only as long as the process. Without it the key ring is written at start
/// even when no key is ever used, by default under the user's home, whatever data folder was given.
/// </summary>
internal sealed class MemoryKeyRepository : IXmlRepository
{
    private readonly Lock gate = new();
    private readonly List<XElement> elements = [];

    public IReadOnlyCollection<XElement> GetAllElements()
    {
        lock (gate)
        {
            return [.. elements.Select(element => new XElement(element))];
        }
    }

    public void StoreElement(XElement element, string friendlyName)
    {
        lock (gate)
        {
            elements.Add(new XElement(element));
        }
    }
}
