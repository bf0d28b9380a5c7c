// The decoding baseline: zxing-cpp by itself, as its own reader uses it (try harder, rotate and downscale: the
// library's defaults), timed in this process on the grey pictures the benchmark writes.
// Usage: reader REPEATS LIST; each line of LIST is "qr PATH" or "barcode PATH" (PATH a binary PGM).
// Prints one line per picture: its index, the median time in microseconds, and the text read in hex or "-".
#define ZX_USE_UTF8
#include <ZXing/ReadBarcode.h>

#include <algorithm>
#include <chrono>
#include <cstdio>
#include <fstream>
#include <iostream>
#include <stdexcept>
#include <string>
#include <vector>

namespace {

struct Picture {
    int width = 0, height = 0;
    std::vector<uint8_t> pixels;
};

Picture ReadPgm(const std::string& path)
{
    std::ifstream file(path, std::ios::binary);
    std::string magic;
    int max = 0;
    Picture picture;
    file >> magic >> picture.width >> picture.height >> max;
    file.get();
    if (!file || magic != "P5" || max != 255 || picture.width <= 0 || picture.height <= 0)
        throw std::runtime_error("not an 8-bit binary PGM: " + path);
    picture.pixels.resize(static_cast<size_t>(picture.width) * picture.height);
    file.read(reinterpret_cast<char*>(picture.pixels.data()), static_cast<std::streamsize>(picture.pixels.size()));
    if (!file)
        throw std::runtime_error("short PGM: " + path);
    return picture;
}

std::string Hex(const std::string& text)
{
    static const char digits[] = "0123456789abcdef";
    std::string hex;
    for (unsigned char c : text) {
        hex += digits[c >> 4];
        hex += digits[c & 15];
    }
    return hex;
}

} // namespace

int main(int argc, char** argv)
{
    if (argc != 3) {
        std::cerr << "usage: reader REPEATS LIST\n";
        return 2;
    }
    const int repeats = std::max(1, std::stoi(argv[1]));
    const auto qr = ZXing::DecodeHints().setFormats(ZXing::BarcodeFormat::QRCode);
    const auto products = ZXing::DecodeHints().setFormats(ZXing::BarcodeFormat::EAN13 | ZXing::BarcodeFormat::EAN8 |
                                                          ZXing::BarcodeFormat::UPCA | ZXing::BarcodeFormat::UPCE |
                                                          ZXing::BarcodeFormat::Code128);
    std::ifstream list(argv[2]);
    std::string mode, path;
    for (int index = 0; list >> mode >> path; index++) {
        const auto picture = ReadPgm(path);
        const ZXing::ImageView image(picture.pixels.data(), picture.width, picture.height, ZXing::ImageFormat::Lum);
        const auto& hints = mode == "qr" ? qr : products;
        auto result = ZXing::ReadBarcode(image, hints); // warm-up, and the text reported
        std::vector<double> times;
        for (int i = 0; i < repeats; i++) {
            const auto start = std::chrono::steady_clock::now();
            result = ZXing::ReadBarcode(image, hints);
            times.push_back(std::chrono::duration<double, std::micro>(std::chrono::steady_clock::now() - start).count());
        }
        std::nth_element(times.begin(), times.begin() + times.size() / 2, times.end());
        std::printf("%d\t%.1f\t%s\n", index, times[times.size() / 2], result.isValid() ? Hex(result.text()).c_str() : "-");
    }
    return 0;
}
