/*
 * A flat C layer over the system's Draco decoder (C++ only), so managed code can decode the
 * compressed meshes of glTF files: decode once, read the indices and each attribute as the
 * glTF accessor's component type, free.
 *
 * Every call catches C++ exceptions: none may cross into the managed caller.
 */
#include <cstdint>
#include <cstdio>
#include <cstring>
#include <memory>
#include <new>
#include <string>

#include <draco/compression/decode.h>
#include <draco/mesh/mesh.h>

#define DR_EXPORT extern "C" __attribute__((visibility("default")))

namespace {

void set_error(char *error, int error_length, const std::string &text) {
    if (error != nullptr && error_length > 0) {
        std::snprintf(error, static_cast<size_t>(error_length), "%s", text.c_str());
    }
}

/* glTF component types. */
enum { GL_BYTE = 5120, GL_UNSIGNED_BYTE = 5121, GL_SHORT = 5122, GL_UNSIGNED_SHORT = 5123, GL_UNSIGNED_INT = 5125, GL_FLOAT = 5126 };

int component_size(int type) {
    switch (type) {
    case GL_BYTE:
    case GL_UNSIGNED_BYTE:
        return 1;
    case GL_SHORT:
    case GL_UNSIGNED_SHORT:
        return 2;
    case GL_UNSIGNED_INT:
    case GL_FLOAT:
        return 4;
    default:
        return 0;
    }
}

template <typename T>
bool copy_values(const draco::Mesh &mesh, const draco::PointAttribute &attribute, int components, void *out) {
    auto *values = static_cast<T *>(out);
    for (uint32_t p = 0; p < mesh.num_points(); ++p) {
        const auto value = attribute.mapped_index(draco::PointIndex(p));
        if (value.value() >= attribute.size() ||
            !attribute.ConvertValue<T>(value, static_cast<int8_t>(components), values + static_cast<size_t>(p) * components)) {
            return false;
        }
    }
    return true;
}

} // namespace

/*
 * Decodes a Draco mesh. Returns NULL with the reason in error when the data isn't a readable
 * mesh or holds more than max_points points or max_faces triangles.
 */
DR_EXPORT void *dr_decode(const uint8_t *data, size_t length, uint32_t max_points, uint32_t max_faces, char *error, int error_length) {
    try {
        draco::DecoderBuffer buffer;
        buffer.Init(reinterpret_cast<const char *>(data), length);
        auto type = draco::Decoder::GetEncodedGeometryType(&buffer);
        if (!type.ok() || type.value() != draco::TRIANGULAR_MESH) {
            set_error(error, error_length, type.ok() ? "not a triangle mesh" : type.status().error_msg_string());
            return nullptr;
        }
        draco::Decoder decoder;
        auto decoded = decoder.DecodeMeshFromBuffer(&buffer);
        if (!decoded.ok()) {
            set_error(error, error_length, decoded.status().error_msg_string());
            return nullptr;
        }
        std::unique_ptr<draco::Mesh> mesh = std::move(decoded).value();
        if (mesh->num_points() > max_points || mesh->num_faces() > max_faces) {
            set_error(error, error_length, "it decodes to " + std::to_string(mesh->num_points()) + " points and " +
                                               std::to_string(mesh->num_faces()) + " triangles, more than its accessors say (" +
                                               std::to_string(max_points) + ", " + std::to_string(max_faces) + ")");
            return nullptr;
        }
        return mesh.release();
    } catch (const std::bad_alloc &) {
        set_error(error, error_length, "out of memory while decoding");
    } catch (const std::exception &e) {
        set_error(error, error_length, e.what());
    } catch (...) {
        set_error(error, error_length, "the decoder failed");
    }
    return nullptr;
}

DR_EXPORT uint32_t dr_points(const void *mesh) { return static_cast<const draco::Mesh *>(mesh)->num_points(); }

DR_EXPORT uint32_t dr_faces(const void *mesh) { return static_cast<const draco::Mesh *>(mesh)->num_faces(); }

/* The triangles' corners, faces * 3 of them; 0 on success, -1 when count is not that. */
DR_EXPORT int dr_indices(const void *handle, uint32_t *out, size_t count) {
    const auto &mesh = *static_cast<const draco::Mesh *>(handle);
    if (count != static_cast<size_t>(mesh.num_faces()) * 3) {
        return -1;
    }
    for (uint32_t f = 0; f < mesh.num_faces(); ++f) {
        const auto &face = mesh.face(draco::FaceIndex(f));
        for (int k = 0; k < 3; ++k) {
            out[f * 3 + k] = face[k].value();
        }
    }
    return 0;
}

/*
 * One attribute (by the unique id the glTF file names) as points * components values of a glTF
 * component type, into out of out_bytes. 0 on success; -1 no such attribute, -2 a size or type
 * that doesn't fit, -3 a value that can't be converted.
 */
DR_EXPORT int dr_attribute(const void *handle, uint32_t unique_id, int component_type, int components, void *out, size_t out_bytes) {
    try {
        const auto &mesh = *static_cast<const draco::Mesh *>(handle);
        const draco::PointAttribute *attribute = mesh.GetAttributeByUniqueId(unique_id);
        if (attribute == nullptr) {
            return -1;
        }
        const int size = component_size(component_type);
        if (size == 0 || components < 1 || components > 16 || out_bytes != static_cast<size_t>(mesh.num_points()) * components * size) {
            return -2;
        }
        bool ok = false;
        switch (component_type) {
        case GL_BYTE: ok = copy_values<int8_t>(mesh, *attribute, components, out); break;
        case GL_UNSIGNED_BYTE: ok = copy_values<uint8_t>(mesh, *attribute, components, out); break;
        case GL_SHORT: ok = copy_values<int16_t>(mesh, *attribute, components, out); break;
        case GL_UNSIGNED_SHORT: ok = copy_values<uint16_t>(mesh, *attribute, components, out); break;
        case GL_UNSIGNED_INT: ok = copy_values<uint32_t>(mesh, *attribute, components, out); break;
        default: ok = copy_values<float>(mesh, *attribute, components, out); break;
        }
        return ok ? 0 : -3;
    } catch (...) {
        return -3;
    }
}

DR_EXPORT void dr_free(void *mesh) { delete static_cast<draco::Mesh *>(mesh); }
