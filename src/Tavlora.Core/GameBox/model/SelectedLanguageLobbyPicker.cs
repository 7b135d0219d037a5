namespace Tavlora.Core.GameBox.Model;

/// <summary>The lobby picker of the game's language variable "kSelectedLanguage".</summary>
[Serializable]
public class SelectedLanguageLobbyPicker : CustomDataLobbyPicker
{
    public SelectedLanguageLobbyPicker()
    {
    }

    public SelectedLanguageLobbyPicker(DataRepoBlock? dataRepo)
    {
        definition = dataRepo?.engineNeutralData.Find(d => string.Equals(d.name, DataRepoBlock.kSelectedLanguage, StringComparison.Ordinal));
        fieldName = DataRepoBlock.kSelectedLanguage;
        isInitialized = true;
        value = null;
    }
}
