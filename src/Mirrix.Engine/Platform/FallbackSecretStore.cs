namespace Mirrix.Engine;

/// <summary>
/// An operating system's secret store that hands over to another store (the encrypted file) the first time it fails,
/// for the rest of the run, saying so once in the log: a keyring that stops answering must not lose a login. What is
/// then kept in the file moves to the operating system's store at the next start.
/// </summary>
public sealed class FallbackSecretStore : ISecretStore, IDisposable
{
    private readonly ISecretStore primary;
    private readonly Func<ISecretStore> createFallback;
    private readonly Log log;
    private readonly Lock gate = new();
    private ISecretStore? fallback;

    public FallbackSecretStore(ISecretStore primary, Func<ISecretStore> createFallback, Log log)
    {
        ArgumentNullException.ThrowIfNull(primary);
        ArgumentNullException.ThrowIfNull(createFallback);
        ArgumentNullException.ThrowIfNull(log);
        this.primary = primary;
        this.createFallback = createFallback;
        this.log = log;
    }

    /// <summary>The store that answers now: the primary until it has failed once.</summary>
    public ISecretStore Current => Volatile.Read(ref fallback) ?? primary;

    public string? Get(string key) => Run(store => store.Get(key));

    public void Set(string key, string value) => Run(store =>
    {
        store.Set(key, value);
        return true;
    });

    public void Delete(string key) => Run(store =>
    {
        store.Delete(key);
        return true;
    });

    public void Dispose() => (primary as IDisposable)?.Dispose();

    private T Run<T>(Func<ISecretStore, T> operation)
    {
        ISecretStore? current = Volatile.Read(ref fallback);
        if (current is not null)
        {
            return operation(current);
        }

        try
        {
            return operation(primary);
        }
        catch (SecretStoreUnavailableException e)
        {
            return operation(SwitchToFallback(e));
        }
    }

    private ISecretStore SwitchToFallback(SecretStoreUnavailableException cause)
    {
        lock (gate)
        {
            if (fallback is null)
            {
                log.Warning($"The operating system's secret store failed ({cause.Message}); secrets are kept in an encrypted file in the data folder for the rest of this run.");
                Volatile.Write(ref fallback, createFallback());
            }

            return fallback;
        }
    }
}
