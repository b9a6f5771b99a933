/*
 * Describes the input, choice, scrolling, masking and layout widgets to scripts as names tied to
 * lambdas. Register runs when the assembly loads and gives Bind to the catalogue, and Bind fills
 * whichever set it is called with. A property given one lambda can be read but not assigned, and
 * one given two can be both. Fn entries return a value to the script and Do entries return none.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Shell.Platform.Lua;
using Shell.Platform.UI;

namespace Shell.Script;

/// <summary>The input field, dropdown, scroll bar, masks, shadow and outline, and the layout pieces.</summary>
internal static class ControlBindings
{
    /// <summary>
    /// Nothing here should depend on another binding class having registered first, because each
    /// one is added by its own module initializer.
    /// </summary>
    [ModuleInitializer]
    internal static void Register() => BindingCatalog.Add(Bind);

    private static void Bind(BindingSet b)
    {
        // The three event properties have no setter: a script reaches the event object through
        // them but cannot replace it. IsFocused is also read-only, so a script changes focus
        // through ActivateInputField and DeactivateInputField.
        b.Class<InputField>("InputField")
            .Prop("Text", x => x.Text, (x, v) => x.Text = v)
            .Prop("TextComponent", x => x.TextComponent, (x, v) => x.TextComponent = v)
            .Prop("Placeholder", x => x.Placeholder, (x, v) => x.Placeholder = v)
            .Prop("Content", x => x.Content, (x, v) => x.Content = v)
            .Prop("Lines", x => x.Lines, (x, v) => x.Lines = v)
            .Prop("CharacterLimit", x => x.CharacterLimit, (x, v) => x.CharacterLimit = v)
            .Prop("ReadOnly", x => x.ReadOnly, (x, v) => x.ReadOnly = v)
            .Prop("CaretPosition", x => x.CaretPosition, (x, v) => x.CaretPosition = v)
            .Prop("SelectedText", x => x.SelectedText)
            .Prop("IsFocused", x => x.IsFocused)
            .Prop("CaretColor", x => x.CaretColor, (x, v) => x.CaretColor = v)
            .Prop("SelectionColor", x => x.SelectionColor, (x, v) => x.SelectionColor = v)
            .Prop("OnValueChanged", x => x.OnValueChanged)
            .Prop("OnSubmit", x => x.OnSubmit)
            .Prop("OnEndEdit", x => x.OnEndEdit)
            .Do<string>("SetTextWithoutNotify", (x, v) => x.SetTextWithoutNotify(v))
            .Do("ActivateInputField", x => x.ActivateInputField())
            .Do("DeactivateInputField", x => x.DeactivateInputField())
            .Do("SelectAll", x => x.SelectAll());
        // The script name carries an Input prefix that the nested C# type lacks, so a search for
        // one name does not find the other.
        b.Enum<InputField.ContentType>("InputContentType");
        b.Enum<InputField.LineType>("InputLineType");

        // The two constructors differ in argument count: text alone, or text with a sprite.
        b.Class<Dropdown.OptionData>("OptionData")
            .Ctor(Overloads.Func<string, Dropdown.OptionData>(t => new Dropdown.OptionData(t)))
            .Ctor(Overloads.Func<string, Sprite, Dropdown.OptionData>((t, s) => new Dropdown.OptionData(t, s)))
            .Prop("Text", o => o.Text, (o, v) => o.Text = v)
            .Prop("Image", o => o.Image, (o, v) => o.Image = v);
        // Scripts get the options through OptionCount and GetOption, not as the list itself.
        // GetOption checks the index first: with 3 options, 0 to 2 return an entry, while -1 and 3
        // return null instead of throwing. AddOption wraps its single entry in a one-element array
        // because AddOptions takes a collection.
        b.Class<Dropdown>("Dropdown")
            .Prop("Value", x => x.Value, (x, v) => x.Value = v)
            .Prop("OptionCount", x => x.Options.Count)
            .Prop("CaptionText", x => x.CaptionText, (x, v) => x.CaptionText = v)
            .Prop("CaptionImage", x => x.CaptionImage, (x, v) => x.CaptionImage = v)
            .Prop("IsExpanded", x => x.IsExpanded)
            .Prop("OnValueChanged", x => x.OnValueChanged)
            .Fn<int, Dropdown.OptionData>("GetOption", (x, i) => i >= 0 && i < x.Options.Count ? x.Options[i] : null)
            .Do<List<string>>("AddOptions", (x, l) => x.AddOptions(l))
            .Do<Dropdown.OptionData>("AddOption", (x, o) => x.AddOptions(new[] { o }))
            .Do("ClearOptions", x => x.ClearOptions())
            .Do("RefreshShownValue", x => x.RefreshShownValue())
            .Do<int>("SetValueWithoutNotify", (x, v) => x.SetValueWithoutNotify(v))
            .Do("Show", x => x.Show())
            .Do("Hide", x => x.Hide());

        // Value can be set in two ways: by the property, or by SetValueWithoutNotify when a script
        // must update the bar without triggering its own OnValueChanged handler.
        b.Class<Scrollbar>("Scrollbar")
            .Prop("Value", x => x.Value, (x, v) => x.Value = v)
            .Prop("Size", x => x.Size, (x, v) => x.Size = v)
            .Prop("NumberOfSteps", x => x.NumberOfSteps, (x, v) => x.NumberOfSteps = v)
            .Prop("Direction", x => x.Direction, (x, v) => x.Direction = v)
            .Prop("HandleRect", x => x.HandleRect, (x, v) => x.HandleRect = v)
            .Prop("OnValueChanged", x => x.OnValueChanged)
            .Do<float>("SetValueWithoutNotify", (x, v) => x.SetValueWithoutNotify(v));
        // Registered under a longer name than the nested ScrollDirection type, which tells scripts
        // whose direction it is.
        b.Enum<Scrollbar.ScrollDirection>("ScrollbarDirection");
        // This entry covers just the links to the two scroll bars; both can be assigned, so a
        // script can attach or swap them at run time.
        b.Class<ScrollView>("ScrollView")
            .Prop("HorizontalScrollbar", x => x.HorizontalScrollbar, (x, v) => x.HorizontalScrollbar = v)
            .Prop("VerticalScrollbar", x => x.VerticalScrollbar, (x, v) => x.VerticalScrollbar = v);

        b.Class<Mask>("Mask")
            .Prop("ShowMaskGraphic", x => x.ShowMaskGraphic, (x, v) => x.ShowMaskGraphic = v);
        // Registered with no members, which gives scripts the type's name but adds no property or
        // method here.
        b.Class<RectMask>("RectMask");
        b.Class<Shadow>("Shadow")
            .Prop("EffectColor", x => x.EffectColor, (x, v) => x.EffectColor = v)
            .Prop("EffectDistance", x => x.EffectDistance, (x, v) => x.EffectDistance = v)
            .Prop("UseGraphicAlpha", x => x.UseGraphicAlpha, (x, v) => x.UseGraphicAlpha = v);
        // Shadow's three effect properties are not repeated in this entry, so a change to Shadow's
        // list above does not edit Outline's own.
        b.Class<Outline>("Outline");

        // Every size hint is both readable and assignable, so a script can adjust one axis and
        // leave the others as they are.
        b.Class<LayoutElement>("LayoutElement")
            .Prop("IgnoreLayout", x => x.IgnoreLayout, (x, v) => x.IgnoreLayout = v)
            .Prop("MinWidth", x => x.MinWidth, (x, v) => x.MinWidth = v)
            .Prop("MinHeight", x => x.MinHeight, (x, v) => x.MinHeight = v)
            .Prop("PreferredWidth", x => x.PreferredWidth, (x, v) => x.PreferredWidth = v)
            .Prop("PreferredHeight", x => x.PreferredHeight, (x, v) => x.PreferredHeight = v)
            .Prop("FlexibleWidth", x => x.FlexibleWidth, (x, v) => x.FlexibleWidth = v)
            .Prop("FlexibleHeight", x => x.FlexibleHeight, (x, v) => x.FlexibleHeight = v);
        // The spacing, control, expand and alignment settings are listed under this type alone;
        // the horizontal and vertical groups below are registered without members of their own.
        b.Class<LinearLayout>("LinearLayout")
            .Prop("Spacing", x => x.Spacing, (x, v) => x.Spacing = v)
            .Prop("ChildControlWidth", x => x.ChildControlWidth, (x, v) => x.ChildControlWidth = v)
            .Prop("ChildControlHeight", x => x.ChildControlHeight, (x, v) => x.ChildControlHeight = v)
            .Prop("ChildForceExpandWidth", x => x.ChildForceExpandWidth, (x, v) => x.ChildForceExpandWidth = v)
            .Prop("ChildForceExpandHeight", x => x.ChildForceExpandHeight, (x, v) => x.ChildForceExpandHeight = v)
            .Prop("ChildAlignment", x => x.ChildAlignment, (x, v) => x.ChildAlignment = v);
        b.Class<HorizontalLayoutGroup>("HorizontalLayoutGroup");
        b.Class<VerticalLayoutGroup>("VerticalLayoutGroup");
        // Keeps its C# name for scripts, unlike the nested enumerations above, which are
        // registered under prefixed names.
        b.Enum<TextAnchor>("TextAnchor");
    }
}
