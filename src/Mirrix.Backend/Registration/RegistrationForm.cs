/*
 * Holds one posted form and collects every message to show at once, at most one about the
 * nickname, one about the password and one about the repeat.
 */
using Mirrix.Backend.Security;

namespace Mirrix.Backend.Registration;

/// <summary>The fields of the registration form and the checks on them, with messages a child can follow.</summary>
internal sealed record RegistrationForm(string Nick, string Password, string Confirm)
{
    public const int MinPasswordLength = 8;
    public const int MaxPasswordLength = Protocol.InputLimits.MaxPasswordLength;

    public IReadOnlyList<string> Problems()
    {
        var problems = new List<string>();
        // Tested first, so a nickname in mixed scripts gets only the message that names the cause.
        if (Nicknames.MixesScripts(Nick))
        {
            problems.Add("Přezdívka musí být psaná jedním písmem, třeba jen latinkou nebo jen azbukou.");
        }
        else if (!Nicknames.IsValid(Nick))
        {
            problems.Add($"Přezdívka musí mít {Nicknames.MinLength} až {Nicknames.MaxLength} znaků: písmena nebo číslice (uprostřed smí být i _ - .).");
        }

        // Length comes before the comparison with the nickname, which uses nickname keys rather
        // than the exact text.
        if (Password.Length < MinPasswordLength)
        {
            problems.Add($"Heslo musí mít aspoň {MinPasswordLength} znaků.");
        }
        else if (Password.Length > MaxPasswordLength)
        {
            problems.Add($"Heslo smí mít nejvýš {MaxPasswordLength} znaků.");
        }
        else if (Nicknames.Key(Password) == Nicknames.Key(Nick))
        {
            problems.Add("Heslo nesmí být stejné jako přezdívka.");
        }

        // Checked apart from the rules above: a 5-character password with a different repeat gives
        // two messages.
        if (Password != Confirm)
        {
            problems.Add("Hesla se neshodují.");
        }

        // An empty list means the form may go on to registration.
        return problems;
    }
}
