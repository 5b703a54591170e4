using System.Text;
using Microsoft.AspNetCore.Http;
using Mirrix.Backend.Registration;
using Mirrix.Backend.Security;

namespace Mirrix.Fuzz;

/// <summary>
/// The registration form: the input is a form body, read by ASP.NET Core's form reader as the endpoint reads it,
/// then cleaned, checked and shown again with its problems, as the endpoint does for a refused form. The
/// endpoint catches a body over the size limit and one the form reader cannot read; anything else it lets out is a finding. The anti-forgery
/// check sits between reading and checking and would refuse every fuzzed body, so it is left out.
/// </summary>
internal sealed class RegistrationTarget : IFuzzTarget
{
    public string Name => "registration";

    public string Outcome { get; private set; } = string.Empty;

    public void Run(ReadOnlySpan<byte> input)
    {
        var context = new DefaultHttpContext();
        context.Request.Method = HttpMethods.Post;
        context.Request.ContentType = "application/x-www-form-urlencoded";
        context.Request.Body = new MemoryStream(input.ToArray(), writable: false);
        IFormCollection fields;
        try
        {
            fields = context.Request.ReadFormAsync().GetAwaiter().GetResult();
        }
        catch (BadHttpRequestException e)
        {
            Outcome = $"refused with {e.StatusCode}";
            return;
        }
        catch (InvalidDataException)
        {
            Outcome = "refused as unreadable";
            return;
        }

        var form = new RegistrationForm(Nicknames.Clean(fields["nick"].ToString()), fields["password"].ToString(), fields["confirm"].ToString());
        var problems = form.Problems();
        Outcome = $"{problems.Count} problems";
        if (problems.Count > 0)
        {
            RegistrationPage.Form(form.Nick, problems, "antiforgery", "fuzz-token");
        }
        else
        {
            Nicknames.Key(form.Nick);
            RegistrationPage.Done(form.Nick);
        }
    }

    public IEnumerable<(string Name, byte[] Input)> Seeds()
    {
        string[] bodies =
        [
            "nick=Kuli%C4%8Dka&password=dobre-heslo-1&confirm=dobre-heslo-1&antiforgery=CfDJ8abc",
            "nick=An&password=kratke&confirm=jine&antiforgery=CfDJ8abc",
            "nick=%C5%BDlu%C5%A5ou%C4%8Dk%C3%BD+k%C5%AF%C5%88&password=heslo+heslo&confirm=heslo+heslo",
            "nick=a.b-c_d&password=a.b-c_d&confirm=a.b-c_d",
        ];
        for (var i = 0; i < bodies.Length; i++)
        {
            yield return ($"form{i}.txt", Encoding.ASCII.GetBytes(bodies[i]));
        }
    }
}
