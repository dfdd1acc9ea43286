/*
 * Takes a snapshot of the game and saves it as one indented JSON file. Write brings the layout up
 * to date, walks the nodes below the scene's root once and sorts what they show into three maps
 * keyed by node path, then adds figures on the window, loop, audio and input. Object turns each
 * map into a JSON object. Nothing is kept between calls.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Parley.Platform;
using Parley.Platform.Ui;

namespace Parley.Desktop;

/// <summary>What the screen shows, as JSON: the texts and input fields by node path, and the window's state.</summary>
internal static class SceneReport
{
    public static void Write(string path, Game game, SdlWindow? window, DesktopBackend backend, string videoDriver, InputCounts? input = null)
    {
        var scene = game.scene;
        scene.LayoutIfNeeded();
        // Ordinal order keeps the members in the same sequence under any culture. Nodes that share
        // a path share one entry, and the last one visited wins.
        var texts = new SortedDictionary<string, string>(StringComparer.Ordinal);
        var inputs = new SortedDictionary<string, string>(StringComparer.Ordinal);
        var values = new SortedDictionary<string, JsonNode>(StringComparer.Ordinal);
        foreach (var node in scene.root.Descendants())
        {
            if (!node.activeInHierarchy)
                continue;
            // One value per node, with the first match winning: slider, then toggle, then
            // dropdown.
            if (node.Get<Slider>() is { } slider)
                values[node.path] = slider.value;
            else if (node.Get<Toggle>() is { } toggle)
                values[node.path] = toggle.isOn;
            else if (node.Get<Dropdown>() is { } dropdown)
                values[node.path] = dropdown.value;
            // Tested apart from the chain above, so a node can appear under both values and
            // inputs. A field hides a Text on the same node.
            if (node.Get<InputField>() is { } field)
                inputs[node.path] = field.text;
            else if (node.Get<Text>() is { } text && text.enabled)
                texts[node.path] = text.text;
        }
        // Without a window all four sizes are 0; an open window reports at least 1x1 pixels.
        var (w, h) = window?.size ?? (0, 0);
        var (pw, ph) = window?.pixelSize ?? (0, 0);
        // Written as JSON nodes: no serializer generated for a report type, so it holds in the compiled-ahead game too.
        var report = new JsonObject
        {
            ["windowWidth"] = w,
            ["windowHeight"] = h,
            ["pixelWidth"] = pw,
            ["pixelHeight"] = ph,
            ["designWidth"] = scene.designSize.X,
            ["designHeight"] = scene.designSize.Y,
            ["gameTime"] = game.loop.time,
            ["frames"] = game.loop.frameCount,
            ["videoDriver"] = videoDriver,
            ["renderer"] = window?.rendererName ?? "",
            ["audioDriver"] = backend.audio?.driver ?? "",
            ["microphones"] = new JsonArray([.. backend.microphone.devices.Select(d => JsonValue.Create(d))]),
            ["recorderReady"] = game.Shell?.recorder.recorder.IsReady ?? false,
            ["focused"] = scene.focused?.node.path,
            ["texts"] = Object(texts.Select(t => (t.Key, (JsonNode?)t.Value))),
            ["inputs"] = Object(inputs.Select(t => (t.Key, (JsonNode?)t.Value))),
            ["values"] = Object(values.Select(t => (t.Key, (JsonNode?)t.Value))),
            ["input"] = input is null ? null : new JsonObject
            {
                ["pointerPresses"] = input.pointerPresses,
                ["pointerReleases"] = input.pointerReleases,
                ["keyPresses"] = input.keyPresses,
                ["textInputs"] = input.textInputs,
                ["keymapChanges"] = input.keymapChanges,
            },
        };
        AtomicFile.WriteAllText(path, report.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    private static JsonObject Object(IEnumerable<(string key, JsonNode? value)> members)
    {
        // A JSON node can have only one parent, so the values must not already belong to another
        // object.
        var o = new JsonObject();
        foreach (var (key, value) in members)
            o[key] = value;
        return o;
    }
}
