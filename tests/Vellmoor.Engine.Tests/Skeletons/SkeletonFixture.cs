/*
 * Holds the shared rig that the skeleton tests pose: an atlas text and a skeleton JSON, kept as
 * constants, and a method that parses both. The atlas is read first and handed to the skeleton
 * reader, which needs it to bind attachment names to regions. Tests work out their expected
 * numbers from these constants, so changing a position, size or key time here moves results
 * elsewhere.
 */
using Vellmoor.Engine.Skeletons;

namespace Vellmoor.Engine.Tests.Skeletons;

/// <summary>A two-bone arm: a root at (10, 0) and a forearm 20 along it, with a few short animations.</summary>
internal static class SkeletonFixture
{
    /// <summary>
    /// The two regions sit side by side and fill 64 by 16, so "upper" covers u from 0 to 0.5.
    /// </summary>
    public const string Atlas = """
        page arm.png
        region upper 0 0 32 16
        region lower 32 0 32 16
        """;

    /// <summary>
    /// "fist" draws the region "lower" through its path, so attachment name and region name differ
    /// there.
    /// </summary>
    public const string Json = """
        {
          "skeleton": { "name": "arm", "atlas": "arm.atlas" },
          "bones": [
            { "name": "root", "x": 10 },
            { "name": "forearm", "parent": "root", "x": 20, "length": 20 }
          ],
          "slots": [
            { "name": "upper", "bone": "root", "attachment": "upper" },
            { "name": "lower", "bone": "forearm", "attachment": "lower", "blend": "additive" }
          ],
          "skins": {
            "default": {
              "upper": { "upper": { "x": 10, "width": 20, "height": 10 } },
              "lower": {
                "lower": { "type": "mesh", "vertices": [0, -5, 20, -5, 20, 5, 0, 5], "uvs": [0, 1, 1, 1, 1, 0, 0, 0], "triangles": [0, 1, 2, 0, 2, 3] },
                "fist": { "path": "lower", "width": 8, "height": 8 }
              }
            }
          },
          "events": { "wave": { "string": "hello" } },
          "animations": {
            "bend": {
              "bones": {
                "root": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 90 } ] },
                "forearm": { "rotate": [ { "time": 0, "angle": 0, "curve": "stepped" }, { "time": 1, "angle": 90 } ] }
              }
            },
            "lift": {
              "bones": { "root": { "rotate": [ { "time": 0, "angle": 30 } ], "translate": [ { "time": 0, "y": 4 } ] } }
            },
            "raise": {
              "bones": { "root": { "rotate": [ { "time": 0, "angle": 90 } ] } }
            },
            "wave": {
              "bones": { "forearm": { "rotate": [ { "time": 0, "angle": 0, "curve": [0.5, 0, 0.5, 1] }, { "time": 0.5, "angle": 60 }, { "time": 1, "angle": 0 } ] } },
              "slots": { "lower": { "attachment": [ { "time": 0.5, "name": "fist" } ], "color": [ { "time": 0, "color": "#FFFFFFFF" }, { "time": 1, "color": "#FF000080" } ] } },
              "drawOrder": [ { "time": 0.5, "order": ["lower", "upper"] } ],
              "events": [ { "time": 0.25, "name": "wave", "int": 2 }, { "time": 1, "name": "wave", "int": 3 } ]
            }
          }
        }
        """;

    /// <summary>
    /// Parses anew on each call, so a test may add skins or set textures on its own data. The atlas
    /// type is written in full because the constant of the same name hides it here.
    /// </summary>
    public static SkeletonData Data() => SkeletonJson.Read(Json, "arm.skeleton", Vellmoor.Engine.Skeletons.Atlas.Read(Atlas, "arm.atlas"));
}
