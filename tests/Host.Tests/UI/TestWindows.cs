/*
 * Builds the window contents that the UI tests load: a name, a JSON object template, and a Lua
 * script. Template writes the shared canvas frame, and Noting, WithScript, Outlets and Collection
 * feed it extra JSON, while Placed writes its own because it must not have a canvas. The two
 * script constants report through the Lua global "calls", an ordered list that tests compare entry
 * by entry, so a change to a note's wording or order breaks those comparisons.
 */
using Casino.Testing.Host;

namespace Host.Tests.UI;

/// <summary>The windows of the UI tests: hand-written object templates and their scripts.</summary>
internal static class TestWindows
{
    /// <summary>A script without <c>new</c> that notes every call-back, with the window's name and the open arguments, in the global "calls".</summary>
    public const string NotingScript = """
        calls = calls or {}
        runs = (runs or 0) + 1
        local M = {}
        local function note(s) calls[#calls + 1] = s end
        function M:OnInit(controller)
          assert(self.Controller == controller, "Controller is set before OnInit")
          note("init:" .. controller.UIName)
        end
        function M:OnOpen(...)
          local parts = { "open:" .. self.Controller.UIName, tostring(select('#', ...)) }
          for i = 1, select('#', ...) do parts[#parts + 1] = tostring((select(i, ...))) end
          note(table.concat(parts, ","))
        end
        function M:OnClose() note("close:" .. self.Controller.UIName) end
        return M
        """;

    /// <summary>A script whose <c>new</c> makes a numbered table of the class each binding.</summary>
    public const string FreshTableScript = """
        calls = calls or {}
        local Window = {}
        Window.__index = Window
        local made = 0
        local M = {}
        function M.new(controller)
          made = made + 1
          return setmetatable({ serial = made, owner = controller }, Window)
        end
        function Window:OnInit(controller) calls[#calls + 1] = "init#" .. self.serial end
        function Window:OnOpen(...) calls[#calls + 1] = "open#" .. self.serial end
        function Window:OnClose() calls[#calls + 1] = "close#" .. self.serial end
        M.OnInit = function() calls[#calls + 1] = "module OnInit must not run" end
        return M
        """;

    /// <summary>
    /// Both optional pieces are pasted in directly after the last element of a JSON list, so a
    /// non-empty piece must begin with its own comma; an empty one leaves the list valid as it
    /// stands. The name is pasted unescaped, so a quote in it would break the JSON. The id "root"
    /// lets pasted pieces refer to the top object.
    /// </summary>
    public static string Template(string name, string children = "", string rootComponents = "") => $$"""
        {
          "format": "felt-template",
          "root": {
            "id": "root",
            "name": "{{name}}",
            "transform": { "type": "RectTransform", "members": { "m_AnchorMin": [0, 0], "m_AnchorMax": [1, 1], "m_SizeDelta": [0, 0] } },
            "components": [
              { "type": "Canvas" },
              { "type": "GraphicRaycaster" }{{rootComponents}}
            ],
            "children": [
              { "name": "Body", "transform": { "type": "RectTransform" }, "children": [ { "name": "Label", "transform": { "type": "RectTransform" } } ] }{{children}}
            ]
          }
        }
        """;

    /// <summary>
    /// One script serves many names because it reads UIName from its controller when it runs. An
    /// open of "Plain" with the arguments "second" and 2 is noted as "open:Plain,2,second,2": name,
    /// argument count, then the arguments.
    /// </summary>
    public static UIWindowContent Noting(string name) => new(name, Template(name), NotingScript);

    /// <summary>
    /// Gives a test its own script on the plain template, with no outlets, so the script can't rely
    /// on fields such as GoButton.
    /// </summary>
    public static UIWindowContent WithScript(string name, string? script) => new(name, Template(name), script);

    /// <summary>A window that is no canvas, off the origin and scaled by its template, so where it lands under the window root shows.</summary>
    public static UIWindowContent Placed(string name) => new(name, $$"""
        {
          "format": "felt-template",
          "root": {
            "name": "{{name}}",
            "transform": { "type": "Transform", "members": { "m_LocalPosition": [3, 4, 0], "m_LocalScale": [0.5, 0.5, 1] } }
          }
        }
        """, NotingScript);

    /// <summary>
    /// The outlet window: a title (scene object, text and transform outlets), a button, a text asset
    /// bound as a non-scene object, and an entry whose component is missing.
    /// </summary>
    public static UIWindowContent Outlets(string name, string script)
    {
        // The ids "title" and "go" are what the outlet entries below refer to, so rename them
        // together. The "Welcome" text is read back by a script in the bridge tests.
        const string children = """
            ,
            { "id": "title", "name": "Title", "transform": { "type": "RectTransform" },
              "components": [ { "type": "Text", "members": { "m_Text": "Welcome" } } ] },
            { "id": "go", "name": "Go",
              "transform": { "type": "RectTransform", "members": { "m_SizeDelta": [240, 90], "m_AnchoredPosition": [0, -100] } },
              "components": [ { "type": "Image" }, { "type": "Button" } ] }
            """;
        // Three entries point at the same title object and differ in ComponentType, so one object
        // yields three kinds of value. "Missing" asks that object for a Toggle, which it lacks.
        // "Notes" names an asset instead of a scene id, and its ComponentType differs from the
        // asset's own type.
        const string outlet = """
            ,
            { "type": "Hexcore.UI.UIWindowAsset", "members": { "StringArgument": "login" } },
            { "type": "UILuaOutlet", "members": { "OutletInfos": [
              { "Name": "TitleObject", "ComponentType": "Felt.SceneObject", "Object": { "ref": "title" } },
              { "Name": "TitleText", "ComponentType": "Felt.UI.Text", "Object": { "ref": "title" } },
              { "Name": "TitleTransform", "ComponentType": "Felt.Transform", "Object": { "ref": "title" } },
              { "Name": "Missing", "ComponentType": "Felt.UI.Toggle", "Object": { "ref": "title" } },
              { "Name": "GoButton", "ComponentType": "Felt.UI.Button", "Object": { "ref": "go" } },
              { "Name": "Notes", "ComponentType": "Felt.UI.Image", "Object": { "asset": "Notes", "type": "TextAsset" } }
            ] } }
            """;
        // The key must match the asset name "Notes" in the outlet list. This initialiser form sets
        // an entry in the dictionary Texts already holds; it does not assign a new one.
        return new UIWindowContent(name, Template(name, children, outlet), script)
        {
            Texts = { ["Notes"] = "window notes"u8.ToArray() },
        };
    }

    /// <summary>A window whose two outlet lists are grouped by a collection; the collection wins over a lone outlet.</summary>
    public static UIWindowContent Collection(string name)
    {
        // The outlet components carry ids of their own, since the collection refers to the
        // components and not to the objects they sit on.
        const string children = """
            ,
            { "id": "left", "name": "Left", "transform": { "type": "RectTransform" }, "components": [
              { "id": "leftOutlet", "type": "UILuaOutlet", "members": { "OutletInfos": [
                { "Name": "LeftRect", "ComponentType": "Felt.UI.RectTransform", "Object": { "ref": "left" } } ] } } ] },
            { "id": "right", "name": "Right", "transform": { "type": "RectTransform" }, "components": [
              { "id": "rightOutlet", "type": "UILuaOutlet", "members": { "OutletInfos": [
                { "Name": "RightObject", "ComponentType": "Felt.SceneObject", "Object": { "ref": "right" } } ] } } ] }
            """;
        // The null between the two references makes the list three long with an empty middle slot,
        // so whoever reads it has to pass over the gap to reach "rightOutlet". The lone outlet's
        // field name must not turn up in the script if the collection wins.
        const string collection = """
            ,
            { "type": "UILuaOutletCollection", "members": { "UILuaOutlets": [ { "ref": "leftOutlet" }, null, { "ref": "rightOutlet" } ] } },
            { "type": "UILuaOutlet", "members": { "OutletInfos": [
              { "Name": "IgnoredBesideACollection", "ComponentType": "Felt.SceneObject", "Object": { "ref": "root" } } ] } }
            """;
        // The call-backs do nothing, so this window adds no entries to "calls".
        return new UIWindowContent(name, Template(name, children, collection), "return { OnInit = function() end, OnOpen = function() end }");
    }
}
