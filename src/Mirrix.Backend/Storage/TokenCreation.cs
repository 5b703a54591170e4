namespace Mirrix.Backend.Storage;

/// <summary>What became of a createToken's write.</summary>
internal enum TokenCreation
{
    Created,

    /// <summary>The client address has used up its budget of new tokens; nothing was stored.</summary>
    BudgetSpent,

    /// <summary>The application holds as many live tokens as it may, every one of them logged in; the budget was still taken.</summary>
    ApplicationFull,
}
