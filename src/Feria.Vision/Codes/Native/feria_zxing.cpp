// The C boundary between the decoder and zxing-cpp: one grey picture in, the first code read out.
// Every size is checked here, and only buffers the caller passes with their lengths are written.
#define ZX_USE_UTF8 // text() in UTF-8
#include <ZXing/ReadBarcode.h>

#include <algorithm>
#include <climits>
#include <cstdint>
#include <cstring>
#include <exception>
#include <string>

namespace {

// The caller's format bits, kept apart from the library's own numbering.
enum Format : int32_t {
    Qr = 1,
    Ean13 = 2,
    Ean8 = 4,
    UpcA = 8,
    UpcE = 16,
    Code128 = 32,
};

enum Option : int32_t {
    TryHarder = 1,
    TryRotate = 2,
    TryDownscale = 4,
};

constexpr int32_t MaxSide = 16384;

constexpr struct {
    Format ours;
    ZXing::BarcodeFormat theirs;
} Formats[] = {
    {Qr, ZXing::BarcodeFormat::QRCode},   {Ean13, ZXing::BarcodeFormat::EAN13}, {Ean8, ZXing::BarcodeFormat::EAN8},
    {UpcA, ZXing::BarcodeFormat::UPCA},   {UpcE, ZXing::BarcodeFormat::UPCE},   {Code128, ZXing::BarcodeFormat::Code128},
};

} // namespace

extern "C" {

// Reads the first code of `formats` in a grey picture of `width` x `height`, rows `row_stride` bytes apart, in a
// buffer of `length` bytes. On a read: returns 1, sets *format, *text_length (the UTF-8 text's full length; at most
// `text_capacity` bytes of it are copied into `text`). Returns 0 when nothing is read, -1 for arguments out of range,
// -2 when the library failed.
int32_t feria_zxing_read(const uint8_t* pixels, int32_t width, int32_t height, int32_t row_stride, int64_t length,
                         int32_t formats, int32_t options, char* text, int32_t text_capacity, int32_t* text_length,
                         int32_t* format)
{
    if (pixels == nullptr || text == nullptr || text_length == nullptr || format == nullptr || width <= 0 ||
        height <= 0 || width > MaxSide || height > MaxSide || row_stride < width || text_capacity < 0 ||
        length < static_cast<int64_t>(row_stride) * (height - 1) + width) {
        return -1;
    }

    try {
        ZXing::BarcodeFormats wanted;
        for (const auto& f : Formats) {
            if (formats & f.ours) {
                wanted |= f.theirs;
            }
        }
        if (wanted.empty()) {
            return -1;
        }

        auto hints = ZXing::DecodeHints()
                         .setFormats(wanted)
                         .setTryHarder(options & TryHarder)
                         .setTryRotate(options & TryRotate)
                         .setTryDownscale(options & TryDownscale)
                         .setMaxNumberOfSymbols(1);
        const ZXing::ImageView image(pixels, width, height, ZXing::ImageFormat::Lum, row_stride);
        const auto result = ZXing::ReadBarcode(image, hints);
        if (!result.isValid()) {
            return 0;
        }

        *format = 0;
        for (const auto& f : Formats) {
            if (result.format() == f.theirs) {
                *format = f.ours;
            }
        }
        if (*format == 0) {
            return 0;
        }

        const std::string utf8 = result.text();
        if (utf8.size() > static_cast<size_t>(INT32_MAX)) {
            return -2;
        }
        *text_length = static_cast<int32_t>(utf8.size());
        std::memcpy(text, utf8.data(), std::min(utf8.size(), static_cast<size_t>(text_capacity)));
        return 1;
    } catch (const std::exception&) {
        return -2;
    } catch (...) {
        return -2;
    }
}
}
