using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Cloud;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.UI;

namespace Tavlora.Menu.App.Generic.MainMenu;

/// <summary>The survey popup's descriptor: its one argument is the survey shown.</summary>
public sealed class SurveyPopup : UIView
{
    public const string Key = "menu/survey";

    /// <summary>The survey shown.</summary>
    public Survey? form;

    public override bool isFullScreen => false;

    public override AssetReference GetTemplateReference() => AppAssets.Instance.Screens?.SurveyPopup ?? new AssetReference(Key);

    /// <exception cref="ArgumentException">The argument is not a survey.</exception>
    public override void Inject(object[] args)
    {
        base.Inject(args);
        if (args is { Length: > 0 })
            form = args[0] switch
            {
                null => null,
                Survey survey => survey,
                var other => throw new ArgumentException("The survey popup's argument is not a survey: " + other.GetType().Name, nameof(args)),
            };
    }
}

/// <summary>
/// One survey question with a button per answer and an optional picture; an answer is recorded and closes the
/// popup, a close without an answer records the refusal. The record's texts are shown as plain text.
/// </summary>
public sealed class SurveyUIPopup : UIScreen
{
    public const string Path = "App/Generic/MainMenu/UIScreens/Survey/SurveyPopup";

    public DownloadableImage? image;
    public PopupBackground? popupBackground;
    public List<AppButton> buttons = [];
    public bool answered;

    public override string? MarkupPath => Path;

    private Survey? Form => (BaseData as SurveyPopup)?.form;

    public override async Task OnScreenOpen()
    {
        await base.OnScreenOpen();
        MenuDocuments.AddElementsSheet(root);
        var survey = Form ?? throw new InvalidOperationException("The survey popup was opened without a survey.");
        image = root.Q<DownloadableImage>("image");
        var question = root.Q<LocalizedLabel>("question");
        question?.SetText(new LocalizedString(survey.question));
        var container = root.Q<SwipeElement>("buttons-container");
        popupBackground = root.Query<PopupBackground>().ToList().FirstOrDefault();
        buttons = [];
        foreach (var answer in survey.awnsers ?? [])
        {
            var button = new AppButton { formatingStyle = FormatingStyle.AllCaps, labelSize = 18, localizationKey = answer };
            container?.Add(button);
            buttons.Add(button);
            button.Style.MarginLeft = 10;
            button.Style.MarginRight = 10;
            button.Style.MarginTop = 10;
            button.Style.MarginBottom = 10;
            button.Style.FlexGrow = 1;
            var chosen = answer;
            button.SetButtonCallback(() => Answer(survey.id, chosen));
        }
        popupBackground?.Setup(GoBack);
        popupBackground?.SetTitle(new LocalizedString(survey.title));
        // The texts come from a cloud record: tags in them are shown, never interpreted.
        foreach (var label in root.Query<Label>().ToList())
            label.enableRichText = false;
        if (image != null)
        {
            var picture = image;
            picture.OnSetImage.subscribe += OnSetImage;
            AddUnsubCallback(() => picture.OnSetImage.subscribe -= OnSetImage);
            if (!string.IsNullOrWhiteSpace(survey.image))
                picture.SetCustomURLWithNoCache(survey.image).LogAndForget();
        }
    }

    private void Answer(string id, string answer)
    {
        SurveySystem.SendSurveyResponse(id, answer);
        answered = true;
        popupBackground?.Close();
    }

    /// <summary>The picture keeps its proportions at the element's width.</summary>
    public void OnSetImage(Sprite background)
    {
        if (image == null || background.Texture is not { Width: > 0, Height: > 0 } texture)
            return;
        image.Style.Height = image.Layout.Width / ((float)texture.Width / texture.Height);
    }

    public override async Task OnScreenClose()
    {
        foreach (var button in buttons)
            button.SetButtonCallback(null);
        if (!answered && Form is { } survey)
            SurveySystem.SendRejectResponse(survey.id);
        await base.OnScreenClose();
    }
}
