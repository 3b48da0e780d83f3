using System.Collections;
using System.Globalization;
using System.Text;
using Vastel;
using Vastel.Engine;
using Vastel_Server.FootModel;

namespace Vastel_Server;

/// <summary>
/// The sign-up dialog: hidden until a sign-in finds no account, then pre-filled from the identity. It checks the
/// form locally (invalid input never reaches the network), registers once however often the button is
/// pressed, and after a registration repeats the token exchange with the same identity token.
/// Start fills the language and country lists and waits for the geolocation to preselect the country.
/// </summary>
public class SignUpController : Behaviour
{
    public ITextInput? emailInput;
    public ITextInput? firstInput;
    public ITextInput? lastInput;
    public ITextLabel? errorLabel;

    /// <summary>First object shown: adult; second: child; neither: no choice.</summary>
    public ButtonSwitch? isChild;

    /// <summary>First object shown: male; second: female; neither: no choice.</summary>
    public ButtonSwitch? isFemale;
    public IOnOffSwitch? isNotif;
    public IDropdownList? countryDD;
    public IDropdownList? languageDD;

    /// <summary>Makes a one-button message dialog under the given parent (the dialog template).</summary>
    public Func<GameObject, MessageDialog>? dialog1But;

    public List<int> loadedLangs = [];
    public Country[] countries = [];
    public Routine? regTask;
    public Routine? auth;
    public string? email;
    public User? tempUser;
    public string? extToken;
    public Authorization.TokenType tokenType = Authorization.TokenType.None;

    public delegate void ButtonHandler();

    /// <summary>True once the lists are filled and the country preselected.</summary>
    public bool Ready { get; private set; }

    public void Show() => GameObject.SetActive(true);

    public void SetInfo(string? email, string? first, string? last, string? token, Authorization.TokenType tokenType)
    {
        if (tokenType is Authorization.TokenType.Gmail or Authorization.TokenType.Appleid && emailInput is not null)
        {
            emailInput.readOnly = true;
        }

        SetText(emailInput, email);
        SetText(firstInput, first);
        SetText(lastInput, last);
        this.tokenType = tokenType;
        extToken = token;
    }

    public void onSignUp()
    {
        SetError(string.Empty);
        var user = new User
        {
            Email = emailInput?.text,
            First = firstInput?.text,
            Last = lastInput?.text,
        };
        email = user.Email;

        var child = isChild?.SecondSelected() == true;
        var adult = !child && isChild?.FirstSelected() == true;
        var female = isFemale?.SecondSelected() == true;
        var male = !female && isFemale?.FirstSelected() == true;
        user.Sex = !child && !adult ? RegistrationData.NoAge
            : male ? (child ? "B" : "M")
            : female ? (child ? "G" : "F")
            : string.Empty;

        user.Lang = SelectedLanguage();
        user.Country = SelectedCountry();
        user.Email_Notif = user.Push_Notif = isNotif?.isOn == true;

        var errors = RegistrationData.Check(user);
        if (errors is not null)
        {
            var lines = new StringBuilder();
            foreach (var key in errors)
            {
                lines.Append(Localizator.Text(key)).Append('\n');
            }

            SetError(lines.ToString());
            return;
        }

        if (string.IsNullOrEmpty(user.Password))
        {
            user.Password = RegistrationData.MakePassword();
        }

        tempUser = user;
        var token = tokenType is Authorization.TokenType.Gmail or Authorization.TokenType.Appleid ? extToken : null;
        if (regTask is not null)
        {
            return;
        }

        regTask = StartRoutine(Authorization.RegistrationAsync(new RegData { user = user, extToken = token, tokenType = tokenType }));
    }

    public void onClose() => GameObject.SetActive(false);

    public void OnLanguageChange()
    {
        if (languageDD is null || languageDD.value < 0 || languageDD.value >= loadedLangs.Count)
        {
            return;
        }

        Localizator.TranslateInterface(Languages.languages[loadedLangs[languageDD.value]].cultureCode);
    }

    public void OnGetGeoSuccess(ClientGeoData.GeoData? data)
    {
        if (countryDD is null || countryDD.OptionCount == 0)
        {
            return;
        }

        var index = Array.FindIndex(countries, c => c.code == data?.country_code);
        countryDD.value = index >= 0 ? index : countryDD.OptionCount - 1;
        countryDD.RefreshShownValue();
    }

    public void OnRegSuccess(RequestResult res)
    {
        if (res.ok)
        {
            CreateDialog1But(Localizator.Text("RegistrationSuccess"), Localizator.Text("ok"), () => GameObject.SetActive(false));
            Authorization.user = tempUser;
            return;
        }

        SetError(RegistrationErrorText(res.StatusCode));
    }

    /// <summary>A copy of the message dialog under this one; its button runs <paramref name="butHandler"/> and closes the copy.</summary>
    public GameObject? CreateDialog1But(string text, string buttonText, ButtonHandler? butHandler)
    {
        if (dialog1But is null)
        {
            Log.Warning("Sign-up: no message dialog template");
            return null;
        }

        var copy = dialog1But(GameObject);
        var popup = copy.Popup;
        if (popup.text is not null)
        {
            popup.text.Text = text;
        }

        var caption = popup.button?.Transform.Find("Text")?.GameObject.GetComponents<ITextLabel>().FirstOrDefault();
        if (caption is not null)
        {
            caption.Text = buttonText;
        }

        copy.OnClick(() =>
        {
            butHandler?.Invoke();
            GameObject.Destroy(popup.GameObject);
        });

        return popup.GameObject;
    }

    /// <summary>"RegistrationError" + status as its own text when the language file has one, else the general text and the status.</summary>
    public static string RegistrationErrorText(long status)
    {
        var code = status.ToString(CultureInfo.InvariantCulture);
        return LocalizationManager.Instance.TryGetText("RegistrationError" + code, out var text)
            ? text
            : Localizator.Text("RegistrationError") + code;
    }

    protected override void Start() => StartRoutine(Starting());

    protected override void Update()
    {
        if (regTask is null)
        {
            return;
        }

        if (regTask.Current is RequestResult res)
        {
            OnRegSuccess(res);
            if (res.ok)
            {
                auth = StartRoutine(Authorization.AuthorizeExtAsync(extToken ?? string.Empty, tokenType));
            }

            regTask = null;
        }
        else if (regTask.IsDone)
        {
            // Stopped before it answered (the dialog was hidden): the next press may register again.
            regTask = null;
        }
    }

    private IEnumerator Starting()
    {
        SetError(string.Empty);
        FillLanguages();
        countryDD?.ClearOptions();
        countries = Countries.GetAll();
        foreach (var c in countries)
        {
            countryDD?.AddOption(c.name);
        }

        // Nobody may have started the look-up yet (a sign-in outside the measurement); then this dialog does.
        var geo = ClientGeoData.StartGeo(this);
        while (geo.Current is not ClientGeoData.GeoData)
        {
            if (geo.IsDone)
            {
                geo = ClientGeoData.StartGeo(this);
            }

            yield return null;
        }

        OnGetGeoSuccess((ClientGeoData.GeoData)geo.Current);
        Ready = true;
    }

    private void FillLanguages()
    {
        languageDD?.ClearOptions();
        loadedLangs.Clear();
        var manager = LocalizationManager.Instance;
        var selected = -1;
        for (var i = 0; i < Languages.languages.Length; i++)
        {
            var code = Languages.languages[i].cultureCode;
            if (!manager.HasCulture(code))
            {
                continue;
            }

            loadedLangs.Add(i);
            languageDD?.AddOption(NativeName(code));
            if (string.Equals(code, manager.CurrentCulture, StringComparison.OrdinalIgnoreCase))
            {
                selected = loadedLangs.Count - 1;
            }
        }

        if (languageDD is not null && selected >= 0)
        {
            languageDD.value = selected;
            languageDD.RefreshShownValue();
        }

        OnLanguageChange();
    }

    private string? SelectedLanguage() =>
        languageDD is not null && languageDD.value >= 0 && languageDD.value < loadedLangs.Count
            ? Languages.languages[loadedLangs[languageDD.value]].cultureCode
            : null;

    private string? SelectedCountry() =>
        countryDD is not null && countryDD.value >= 0 && countryDD.value < countries.Length ? countries[countryDD.value].code : null;

    private void SetError(string text)
    {
        if (errorLabel is not null)
        {
            errorLabel.Text = text;
        }
    }

    private static void SetText(ITextInput? input, string? text)
    {
        if (input is not null)
        {
            input.text = text ?? string.Empty;
        }
    }

    private static string NativeName(string code)
    {
        var name = CultureInfo.GetCultureInfo(code).NativeName;
        return name.Length > 0 ? char.ToUpper(name[0], CultureInfo.GetCultureInfo(code)) + name[1..] : code;
    }
}
