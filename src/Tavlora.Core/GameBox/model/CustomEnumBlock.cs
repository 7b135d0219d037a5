using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.GameBox.Model;

/// <summary>
/// A designer-made enumeration: a named list of text values that serves as a value type of its own
/// (its title is the type name), optionally shuffled once per match, identically on every device.
/// </summary>
public class CustomEnumBlock : ScopeBlock
{
    public const string kRuntimeFields = "kRandomFields";

    public bool randomizeOnPlay;
    public bool fromJson;

    /// <summary>The JSON text of the values; none when the game has no such asset.</summary>
    public string? jsonFile;

    public List<string>? fields = new();

    /// <summary>The designer's values.</summary>
    public virtual List<string>? Fields => fields;

    /// <summary>The values for the running match, generated at the first read of the match.</summary>
    public List<string>? RunTimeFields
    {
        get => GetorGenerateDataValue(kRuntimeFields, GenerateRuntimeFields);
        set => SetDataValue(kRuntimeFields, value);
    }

    /// <summary>A new list of the values in order, shuffled with the match's synchronised draws when asked.</summary>
    public List<string> GenerateRuntimeFields()
    {
        var values = new List<string>(fields ?? new List<string>());
        if (randomizeOnPlay)
        {
            values.GameplaySyncedShuffle();
        }

        return values;
    }

    /// <summary>Takes the values from the JSON text when so configured.</summary>
    public override void Refresh()
    {
        base.Refresh();
        if (fromJson && !string.IsNullOrEmpty(jsonFile))
        {
            CustomEnumList? parsed;
            try
            {
                parsed = JsonConvert.DeserializeObject<CustomEnumList>(jsonFile);
            }
            catch (JsonException failure)
            {
                // A downloaded definition must still prepare: the values it had stay.
                Log.Warning("The values of enumeration " + BlockName + " are not valid JSON; its values stay as they were: " + failure.Message);
                return;
            }

            if (parsed?.enums is not null)
            {
                fields = parsed.enums;
            }
        }
    }

    public override ValidationBloc Validate()
    {
        fields ??= new List<string>();
        if (fromJson)
        {
            if (string.IsNullOrEmpty(jsonFile))
            {
                return ValidationBloc.Error("jsonFile cannot be null");
            }

            if (!ReadsAsObject(jsonFile))
            {
                return ValidationBloc.Error("jsonFile must be valid");
            }

            return base.Validate();
        }

        if (fields.Count != fields.Distinct(StringComparer.Ordinal).Count())
        {
            return ValidationBloc.Error("don't duplicate values");
        }

        return base.Validate();
    }

    private static bool ReadsAsObject(string text)
    {
        try
        {
            return JToken.Parse(text) is JObject;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
